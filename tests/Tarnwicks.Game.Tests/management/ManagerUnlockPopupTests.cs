/*
 * Checks that showing ManagerUnlockPopup with a manager skin and a message fills the popup's two
 * texts and plays its show sound. The constructor gives the harness a CommonSkin carrying the
 * popup templates, and it runs before the test body, so they are in place when GetPopup is called.
 */
using Tarnwicks.Assets;
using Tarnwicks.Config;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.UI;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Serialization;
using Tarnwicks.Skin;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Game.Tests.Management;

public sealed class ManagerUnlockPopupTests : IDisposable
{
    private readonly UIHarness _h = new(new[] { typeof(SerializationManager), typeof(LocalizationManager), typeof(GameConfigManager) });

    public ManagerUnlockPopupTests()
    {
        // The holder is created inactive, so the templates parented to it are not active in the
        // scene themselves.
        var holder = new GameObject("Templates", typeof(RectTransform), active: false);
        _h.Skins.CommonSkin = new CommonSkin { Popups = ManagementPopupTemplates.Instantiate(holder.Transform) };
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_manager_is_announced_by_its_own_name_with_the_message_and_its_sound()
    {
        var skin = new GameObject("Manager", null, active: false).AddComponent<ManagerSkin>();
        skin.SkinName = "Wendle Pott";
        var popup = _h.Popups.GetPopup<ManagerUnlockPopup>()!;

        popup.Show(skin, new ContentText { StaticText = "Runs the stockroom for you" });
        // Visibility, texts and sound are read only after 20 frames, so the popup need not be
        // complete at the moment Show returns.
        _h.Frames(20);

        Assert.True(popup.IsVisible.Value);
        Assert.Equal("Wendle Pott", popup.Text_ManagerName!.Value);
        Assert.Equal("Runs the stockroom for you", popup.Text_Messgae!.Value);
        Assert.Contains(ManagerUnlockPopup.ShowSound, _h.Sounds.Played);
    }
}
