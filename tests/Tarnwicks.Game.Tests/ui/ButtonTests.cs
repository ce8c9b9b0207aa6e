/*
 * Checks the rules that decide whether a tap on an interface button counts: the gate shared by all
 * buttons, the locks and switches of a single button, and the interface mode. The harness supplies
 * the scene, the popups, the recorded sounds and the frames. `Button` places a ready button on the
 * HUD, and the tests call `Click` or press at its centre and count what `OnClickAsObservable`
 * delivers. Timing is counted in frames from the last accepted tap or change of mode, so the
 * number and order of the stepped frames matter.
 */
using System.Numerics;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    private readonly UIHarness _h = new();
    private readonly RectTransform _hud;

    public ButtonTests() => _hud = (RectTransform)_h.HudButton.Transform.Parent!;

    public void Dispose() => _h.Dispose();

    private T Button<T>(string name, float x, float y) where T : UIButtonRenderer, new()
    {
        // Created inactive and switched on only after injection and preparation, so the button has
        // its dependencies by the time it is enabled. `x` and `y` run right and down from the top
        // left corner of the HUD.
        var go = new GameObject(name, typeof(RectTransform), false, _hud.GameObject);
        ((RectTransform)go.Transform).Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(200, 120));
        go.AddComponent<Image>();
        var button = go.AddComponent<T>();
        _h.Scene.DiContainer!.InjectGameObject(go);
        _h.Scene.PrepareGameObject(go);
        go.SetActive(true);
        return button;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]    // the gameplay-only buttons share the one gate
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Of_two_buttons_tapped_in_one_frame_only_the_first_fires_and_the_gate_reopens_ten_frames_later(bool firstGameplayOnly, bool secondGameplayOnly)
    {
        UIButtonRenderer Make(string name, float x, bool gameplayOnly) =>
            gameplayOnly ? Button<InterfaceBasedUIButton>(name, x, 100) : Button<UIButtonRenderer>(name, x, 100);
        var a = Make("A", 100, firstGameplayOnly);
        var b = Make("B", 400, secondGameplayOnly);
        var fired = new List<string>();
        using var sa = a.OnClickAsObservable().Subscribe(_ => fired.Add("A"));
        using var sb = b.OnClickAsObservable().Subscribe(_ => fired.Add("B"));

        a.Click();
        b.Click();
        Assert.Equal(new[] { "A" }, fired);
        // The gate counts from A's tap: after nine frames it is still shut, and the tenth opens
        // it. The tap on B in between is swallowed and does not start the count again.
        _h.Frames(9);
        b.Click();
        Assert.Equal(new[] { "A" }, fired);
        _h.Frames(1);
        b.Click();
        Assert.Equal(new[] { "A", "B" }, fired);
    }

    [Fact]
    public void An_exempt_button_fires_on_every_tap_and_still_holds_the_others_off()
    {
        var exempt = Button<UIButtonRenderer>("Exempt", 100, 100).AllowMultipleTaps();
        var other = Button<UIButtonRenderer>("Other", 400, 100);
        var fired = new List<string>();
        using var se = exempt.OnClickAsObservable().Subscribe(_ => fired.Add("E"));
        using var so = other.OnClickAsObservable().Subscribe(_ => fired.Add("O"));

        // The exemption works one way only. The button ignores the gate but still closes it, so
        // the tap on the other one is lost.
        exempt.Click();
        exempt.Click();
        other.Click();
        Assert.Equal(new[] { "E", "E" }, fired);
    }

    [Fact]
    public void A_held_button_repeats_every_tenth_of_a_second_although_each_repeat_closes_the_gate()
    {
        var hold = Button<UIButtonRenderer>("Hold", 100, 100);
        hold.HoldToRepeat = true;
        var holds = 0;
        using var sh = hold.OnClickAsObservable().Subscribe(_ => holds++);
        _h.Frames(1);

        var at = UIHarness.Centre(hold);
        for (var i = 0; i < 61; i++) _h.Press(at, true); // 0.45 s to the first repeat, then one every 0.1 s
        _h.Press(at, false);

        // The repeats fall at 0.45, 0.55, 0.65, 0.75, 0.85 and 0.95 s, which makes six. Neither
        // the press nor the release adds a click of its own.
        Assert.Equal(6, holds);
    }

    [Fact]
    public void A_locked_or_switched_off_button_is_grey_and_deaf_until_its_last_lock_goes()
    {
        var button = Button<UIButtonRenderer>("Buy", 100, 100);
        var face = (Image)button.TargetGraphic!;
        var taps = 0;
        using var s = button.OnClickAsObservable().Subscribe(_ => taps++);

        // Locks add up: the button comes back when the last one is released, whichever was taken
        // first.
        var first = button.DisableLock.Lock("one");
        var second = button.DisableLock.Lock("two");
        Assert.False(button.IsAvailable);
        Assert.False(button.Interactable);
        Assert.Same(UIMaterial.Grayscale, face.Material);
        first.Dispose();
        Assert.False(button.Interactable);
        second.Dispose();
        Assert.True(button.Interactable);
        Assert.Null(face.Material);

        button.CanInteract = false;
        button.Click();
        Assert.Equal(0, taps);
        Assert.Same(UIMaterial.Grayscale, face.Material);
        button.CanInteract = true;
        // No frame passes between the refused tap and this one, so a tap on a switched-off button
        // does not close the shared gate.
        button.Click();
        Assert.Equal(1, taps);

        IDisposable? slot = null;
        // The slot remembers the caller's own lock, which makes the call repeatable: a second
        // `false` adds no second lock, and `true` releases the lock and empties the slot. The
        // result is true only for the call that took the lock.
        Assert.True(button.CreateDisableLock(false, ref slot));
        Assert.False(button.CreateDisableLock(false, ref slot));
        Assert.Single(button.DisableLock.Locks);
        Assert.False(button.CreateDisableLock(true, ref slot));
        Assert.Null(slot);
        Assert.True(button.IsAvailable);

        using (new[] { button, _h.HudButton }.DisableLock("Tutorial"))
            Assert.False(_h.HudButton.Interactable);
        Assert.True(_h.HudButton.Interactable);
    }

    [Fact]
    public void Tap_sounds_come_from_the_override_else_the_popup_else_nothing()
    {
        _h.AddTemplate<NoticePopup>();
        var popup = _h.Popups.GetPopup<NoticePopup>()!;
        popup.Show("sounds");
        var inPopup = new GameObject("InPopup", typeof(RectTransform), false, popup.GameObject).AddComponent<UIButtonRenderer>();
        _h.Scene.DiContainer!.InjectGameObject(inPopup.GameObject);
        _h.Scene.PrepareGameObject(inPopup.GameObject);
        inPopup.GameObject.SetActive(true);
        var overridden = Button<UIButtonRenderer>("Loud", 100, 100);
        // Switched off while the override is added and then on again, so the button is enabled
        // with the override already beside it.
        overridden.GameObject.SetActive(false);
        overridden.GameObject.AddComponent<ButtonOverrideSound>()._Trigger = "Coins";
        overridden.GameObject.SetActive(true);
        var plain = Button<UIButtonRenderer>("Plain", 400, 100);
        _h.Sounds.Played.Clear();

        // The popup's close button comes last because its tap closes the popup that the first
        // button needs. It makes no tap sound, and the sound of the closing itself is filtered out
        // below.
        foreach (var (button, expected) in new (UIButtonRenderer, string[])[]
                 {
                     (inPopup, new[] { "ButtonTap" }),
                     (overridden, new[] { "Coins" }),
                     (plain, Array.Empty<string>()),
                     (popup.ButtonCloseRef!.Button!, Array.Empty<string>()),
                 })
        {
            _h.Sounds.Played.Clear();
            button.Click();
            // Ten frames reopen the shared gate. Without them the next button's tap would be
            // swallowed, and its silence would prove nothing.
            _h.Frames(10);
            Assert.Equal(expected, _h.Sounds.Played.Where(s => s != "ButtonClose"));
        }

        popup.Show("again");
        popup.TapButtonSoundTrigger = string.Empty;
        _h.Sounds.Played.Clear();
        inPopup.Click();
        Assert.Empty(_h.Sounds.Played);
    }

    [Fact]
    public void A_gameplay_button_is_silent_under_a_popup_and_works_again_five_frames_after_gameplay_returns()
    {
        var button = Button<InterfaceBasedUIButton>("Shop", 100, 100);
        var taps = 0;
        using var s = button.OnClickAsObservable().Subscribe(_ => taps++);
        var controller = _h.Scene.GameInterfaceController;

        controller.SwitchInterface(GameInterfaces.Popup);
        button.Click();
        Assert.Equal(0, taps);

        controller.SwitchInterface(GameInterfaces.Gameplay);
        _h.Frames(4);
        button.Click();
        Assert.Equal(0, taps);
        _h.Frames(1);
        // The fifth frame ends the wait after the change of mode. The ten after it are the length
        // of the shared gate, so no earlier tap can hold this one back.
        _h.Frames(10);
        button.Click();
        Assert.Equal(1, taps);
    }

    [Fact]
    public void The_hud_takes_taps_only_in_gameplay_and_never_while_forced_off()
    {
        var hud = _hud.GameObject.AddComponent<InterfaceBasedHUDInteraction>();
        _h.Scene.DiContainer!.Inject(hud);
        // The component was enabled on being added, before it was injected. Switching it off and
        // on runs its enabling again with the dependencies in place.
        hud.Enabled = false;
        hud.Enabled = true;
        var controller = _h.Scene.GameInterfaceController;

        _h.Frames(5);
        Assert.True(hud.Raycaster.BlocksRaycasts);
        controller.SwitchInterface(GameInterfaces.Map);
        // Leaving gameplay closes the HUD in the same frame, while coming back opens it only after
        // five, so a tap meant for the closing screen cannot land on the HUD.
        Assert.False(hud.Raycaster.BlocksRaycasts);
        controller.SwitchInterface(GameInterfaces.Gameplay);
        _h.Frames(4);
        Assert.False(hud.Raycaster.BlocksRaycasts);
        _h.Frames(1);
        Assert.True(hud.Raycaster.BlocksRaycasts);

        var force = hud.ForceDisableLock.Lock("Tutorial");
        Assert.False(hud.Raycaster.BlocksRaycasts);
        force.Dispose();
        _h.Frames(12); // the lock reads free five frames after its release, then five more
        Assert.True(hud.Raycaster.BlocksRaycasts);
    }
}
