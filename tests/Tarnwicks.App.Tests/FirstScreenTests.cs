/*
 * Checks the gallery screen without a window, by writing pointer, wheel and back key state into
 * the headless backend and stepping the engine. The constructor builds the scene and waits for the
 * texts, each test then sends input through Pointer and reads the screen's components, and Dispose
 * undoes what outlives the engine. xUnit makes a new instance for each test, so each starts with
 * its own engine and an untouched screen. Nothing happens between steps: input has an effect only
 * once a frame has been stepped.
 */
using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.App.Tests;

/// <summary>The gallery driven headless with the mouse: the button counts taps, the list scrolls by wheel and drag.</summary>
public sealed class FirstScreenTests : IDisposable
{
    private readonly GameEngine _engine;
    private readonly HeadlessBackend _backend;
    private readonly FirstScreen _screen;

    public FirstScreenTests()
    {
        // The gallery speaks the machine's language; these checks read the English texts.
        DeviceLanguage.Override = SystemLanguage.English;
        _engine = GameEngine.CreateHeadless();
        _backend = (HeadlessBackend)_engine.Backend;
        _engine.Scenes.Register("FirstScreen", _ => FirstScreen.Build());
        _engine.Scenes.LoadScene("FirstScreen");
        _engine.StepFrames(2);
        _screen = GameObject.FindInScenes("FirstScreen")!.GetComponentInChildren<FirstScreen>()!;
        // The built-in texts are read on the thread pool.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Frames are stepped while waiting, with a short sleep to leave time to the pool's thread.
        // Running out of time is not asserted here; the constructor then ends with no active
        // database.
        while (_screen.Localization!.ActiveDatabase.Value is null && clock.Elapsed < Tarnwicks.Tests.Shared.Stuck.After)
        {
            _engine.StepFrames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Takes a point in the canvas's reference coordinates, maps it to the window and steps one
    /// frame. All three inputs are written on every call, so a wheel turn lasts one call. A tap
    /// needs two calls at the same point, one down and one up.
    /// </summary>
    private void Pointer(Vector2 reference, bool down, float wheel = 0)
    {
        _backend.Input.PointerWindow = _backend.Mapping.ToWindow(reference);
        _backend.Input.PointerDown = down;
        _backend.Input.Wheel = wheel;
        _engine.StepFrames(1);
    }

    [Fact]
    public void The_gallery_template_has_every_reference_set_and_a_hundred_rows()
    {
        var catalogue = new AssetCatalogue();
        catalogue.Register(FirstScreen.Template);
        Assert.Empty(TemplateValidator.Validate(catalogue));
        Assert.Equal(FirstScreen.RowCount, _screen.List!.Content!.ChildCount - 1); // the hidden first row is the prototype
    }

    [Fact]
    public void The_tap_button_counts_taps_in_its_label()
    {
        var at = _screen.TapButton!.RectTransform.CanvasRect.Center;
        Pointer(at, true);
        Pointer(at, false);
        Pointer(at, true);
        Pointer(at, false);
        Assert.Equal(2, _screen.Taps);
        Assert.Equal("Tapped 2 times", _screen.TapLabel!.Value);
    }

    [Fact]
    public void The_list_scrolls_by_wheel_and_by_drag()
    {
        var content = _screen.List!.Content!;
        var view = _screen.List.Viewport!.CanvasRect;
        var top = content.CanvasRect.Y;
        Pointer(view.Center, false, wheel: -3);
        var afterWheel = content.CanvasRect.Y;
        // A smaller Y means the content has moved up. The position after the wheel is then the
        // base for the drag check.
        Assert.True(afterWheel < top - 100, $"wheel moved the list from {top} to {afterWheel}");

        var from = view.Center + new Vector2(0, 200);
        Pointer(from, true);
        // Ten held moves of 40 units take the pointer 400 up from its start. The release comes at
        // that last point, so it adds no movement, and the check below asks for more than 250 of
        // the 400.
        for (var i = 1; i <= 10; i++) Pointer(from - new Vector2(0, 40 * i), true);
        Pointer(from - new Vector2(0, 400), false);
        Assert.True(content.CanvasRect.Y < afterWheel - 250, "drag moved the list up");
    }

    [Fact]
    public void The_slider_drives_the_progress_bar()
    {
        // The fill's parent serves as the track, since positions are measured along its full
        // width. With a track at X 100 and 500 wide, the press would land at 100 + 500 * 0.8 =
        // 500.
        var track = _screen.Volume!.FillRect!.Parent as RectTransform;
        var r = track!.CanvasRect;
        Pointer(new Vector2(r.X + r.Width * 0.8f, r.Center.Y), true);
        Pointer(new Vector2(r.X + r.Width * 0.8f, r.Center.Y), false);
        Assert.Equal(80, _screen.Volume.Value);
        // One press must reach three places: the slider's value of 80, the bar's fill of 0.8
        // (compared to three decimals) and the label's text.
        Assert.Equal(0.8f, _screen.Progress!.FillAmount, 3);
        Assert.Equal("80 %", _screen.ProgressLabel!.Value);
    }

    [Fact]
    public void The_popup_opens_above_the_gallery_and_closes_by_its_button_or_the_back_key()
    {
        var popup = _screen.Popup!;
        Assert.False(popup.GameObject.ActiveSelf);
        var at = _screen.PopupButton!.RectTransform.CanvasRect.Center;
        Pointer(at, true);
        Pointer(at, false);
        Assert.True(popup.GameObject.ActiveSelf);
        // The popup covers the whole screen and takes the taps meant for the gallery below.
        var under = UISystem.Current.Raycast(_screen.TapButton!.RectTransform.CanvasRect.Center)!;
        Assert.Same(popup.GameObject, under.GetComponentInParent<PopupFrame>()?.GameObject);
        // Near the corner the hit is still an element spanning the full 1080 by 1920 canvas, so
        // taps beside the popup's window do not reach the gallery either.
        Assert.Equal(new RectF(0, 0, 1080, 1920), UISystem.Current.Raycast(new Vector2(5, 5))!.RectTransform.CanvasRect);

        var close = popup.Close!.RectTransform.CanvasRect.Center;
        Pointer(close, true);
        Pointer(close, false);
        Assert.False(popup.GameObject.ActiveSelf);

        Pointer(at, true);
        Pointer(at, false);
        _backend.Input.BackPressed = true;
        _engine.StepFrames(1);
        Assert.False(popup.GameObject.ActiveSelf);
        // The back key must be used up by the open popup and not also ask the game to quit.
        Assert.False(_engine.QuitRequested);
    }

    [Fact]
    public void The_gallery_shows_the_active_language_and_its_button_moves_to_the_next()
    {
        var heading = _screen.List!.GetComponentInParent<RectTransform>()!.GameObject.Parent!.Find("Heading")!.GetComponent<Text>()!;
        Assert.Equal("Shipments", heading.Value);
        Assert.Equal("English", _screen.LanguageLabel!.Value);

        var at = _screen.LanguageButton!.RectTransform.CanvasRect.Center;
        Pointer(at, true);
        Pointer(at, false);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The new language's texts may arrive some frames after the tap, so the heading is polled.
        // On a timeout the loop just ends and the assertion below reports the old text.
        while (heading.Value != "Livraisons" && clock.Elapsed < Tarnwicks.Tests.Shared.Stuck.After) { _engine.StepFrames(1); Thread.Sleep(1); }

        Assert.Equal("Livraisons", heading.Value);
        Assert.Equal("Français", _screen.LanguageLabel.Value);
        Assert.Equal("Langue : Français", _screen.LanguageLine!.Value);
    }

    /// <summary>
    /// The key is deleted while the engine still lives, because the preferences are reached through
    /// it. The language override is static and would otherwise stay set for later tests in this
    /// process.
    /// </summary>
    public void Dispose()
    {
        // A language chosen here must not carry over to the next test through the saved preferences.
        _engine.Preferences.DeleteKey(Tarnwicks.Localization.LocalizationManager.SavedLanguageKey);
        _engine.Dispose();
        DeviceLanguage.Override = null;
    }
}
