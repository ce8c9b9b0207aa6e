/*
 * Tests which picture a map marker ends up showing and how often it asks for a download. Each test
 * calls Follow with a source of platform pictures and a fake download, then reads the marker's two
 * images through Shown. The fake records each address it is asked for, so a needless download is
 * noticed as well as a wrong picture. Late arrivals, on either side, are covered by changing the
 * source or completing the download after Follow has begun.
 */
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.Skin.Entity;

namespace Tarnwicks.Game.Tests.Seasons.Skin;

/// <summary>The map marker's picture: the platform's, else the avatar address's, else the default one.</summary>
public sealed class MapMarkerPictureTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is up before the first
    /// GameObject or texture is made.
    /// </summary>
    private readonly EngineScope _scope = new();
    private readonly ProfilePicture _marker;
    private readonly Sprite _platform;
    private readonly Sprite _avatar;
    private readonly List<string> _downloads = new();

    public MapMarkerPictureTests()
    {
        var go = new GameObject("Marker", typeof(RectTransform));
        _marker = new ProfilePicture
        {
            Container = (RectTransform)go.Transform,
            ImageIcon = new GameObject("Person", typeof(RectTransform), true, go).AddComponent<Image>(),
            RawIcon = new GameObject("Photo", typeof(RectTransform), false, go).AddComponent<Image>(),
        };
        _platform = Picture("platform");
        _avatar = Picture("avatar");
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// One pixel of four bytes is enough, as the tests tell sprites apart by name only.
    /// </summary>
    private Sprite Picture(string name) => new(name, _scope.E.Backend.CreateTexture(name, 1, 1, new byte[4]));

    /// <summary>
    /// Hands out the same task on every call, so a test can pass a finished answer or one it
    /// completes later. The token is ignored, which leaves it to the marker to drop an answer after
    /// cancellation.
    /// </summary>
    private Func<string, CancellationToken, Task<Sprite?>> Download(Task<Sprite?> answer) => (url, _) =>
    {
        _downloads.Add(url);
        return answer;
    };

    /// <summary>The picture shown, or null for the default one.</summary>
    private string? Shown()
    {
        // Exactly one of the two images may be on. Both on or both off fails whichever test is
        // asking.
        Assert.NotEqual(_marker.ImageIcon!.GameObject.ActiveSelf, _marker.RawIcon!.GameObject.ActiveSelf);
        return _marker.RawIcon.GameObject.ActiveSelf ? _marker.RawIcon.Sprite?.Name : null;
    }

    /// <summary>
    /// In the first row the address is set but the count is 0: a platform picture makes the
    /// download unnecessary. In the last row there is no address, so nothing is asked for although
    /// a download would succeed.
    /// </summary>
    public static TheoryData<bool, string?, bool, string?, int> Cases => new()
    {
        // platform picture, avatar address, the download gives one, picture shown, downloads asked for
        { true, "https://avatars.example/me.png", true, "platform", 0 },
        { false, "https://avatars.example/me.png", true, "avatar", 1 },
        { false, "https://avatars.example/me.png", false, null, 1 },
        { false, null, true, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_marker_shows_the_platform_picture_else_the_avatar_else_the_default(bool platform, string? url, bool loads, string? shown, int downloads)
    {
        _marker.AvatarURL = url;
        using var pictures = new ReactiveProperty<Sprite?>(platform ? _platform : null);
        using var follow = _marker.Follow(pictures, Download(Task.FromResult(loads ? _avatar : null)), CancellationToken.None);
        _scope.Frames(1);
        Assert.Equal((shown, downloads), (Shown(), _downloads.Count));
    }

    [Fact]
    public void A_platform_picture_that_arrives_later_replaces_the_default()
    {
        using var pictures = new ReactiveProperty<Sprite?>(null);
        using var follow = _marker.Follow(pictures, Download(Task.FromResult<Sprite?>(null)), CancellationToken.None);
        Assert.Null(Shown());
        pictures.Value = _platform;
        // Checked without running a frame, so the marker must react within the assignment itself.
        Assert.Equal("platform", Shown());
    }

    [Fact]
    public void An_avatar_that_arrives_after_the_map_closed_is_not_shown()
    {
        _marker.AvatarURL = "https://avatars.example/me.png";
        var answer = new TaskCompletionSource<Sprite?>();
        using var closed = new CancellationTokenSource();
        using var follow = _marker.Follow(null, Download(answer.Task), closed.Token);
        // Cancelled first and answered second, so the sprite really arrives but for a closed map.
        // The frame gives the waiting code its chance to run before the check.
        closed.Cancel();
        answer.SetResult(_avatar);
        _scope.Frames(1);
        Assert.Null(Shown());
    }
}
