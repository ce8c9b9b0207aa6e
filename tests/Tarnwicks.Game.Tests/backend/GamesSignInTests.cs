/*
 * Tests how GameCenterManager shares, stores and retries a games sign-in, using a platform whose
 * answers the test controls. PromptingPlatform either keeps each callback open until Answer is
 * called or, when AtOnce is set, replies inside Authenticate. Counting its prompts shows whether a
 * login reached the service or was served from an earlier result.
 */
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.Server;
using Tarnwicks.Services.GamesSignIn;

namespace Tarnwicks.Game.Tests.Backend;

public sealed class GamesSignInTests : IDisposable
{
    /// <summary>A games service whose prompt stays open until the test answers it.</summary>
    private sealed class PromptingPlatform : IGamesPlatform
    {
        public readonly List<Action<bool>> Open = new();
        public int Prompts;
        public bool SignedIn;
        /// <summary>Answers at once with this, as a service that was declined before does without a prompt.</summary>
        public bool? AtOnce;
        public void Authenticate(bool allowPrompt, Action<bool> callback)
        {
            Prompts++;
            if (AtOnce is { } ok)
            {
                // SignedIn is set before the callback runs, so code that reads LocalUser inside
                // the callback sees the matching user or null.
                SignedIn = ok;
                callback(ok);
                return;
            }
            Open.Add(callback);
        }
        public ILocalUser? LocalUser => SignedIn ? GameCenterEditorUser.Create("games-user") : null;
        public string GetServerAuthCode() => "code";

        public void Answer(bool ok)
        {
            SignedIn = ok;
            // The list is copied and cleared first. A callback that starts another sign-in then
            // adds to an empty list, to be answered next time, without disturbing this loop.
            var open = Open.ToArray();
            Open.Clear();
            foreach (var callback in open) callback(ok);
        }
    }

    private readonly EngineScope _scope = new();
    private readonly PromptingPlatform _platform = new();
    private readonly GameCenterManager _manager;

    public GamesSignInTests()
    {
        // Not started: the test makes every call itself.
        _manager = new GameObject("Games sign-in", null, false).AddComponent<GameCenterManager>();
        _manager.ConstructPlatform(_platform);
    }

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_overlapping_sign_ins_prompt_once_and_share_the_answer(bool accepted)
    {
        var first = _manager.Login();
        var second = _manager.Login();
        // Frames give the second login every chance to prompt before the count is checked.
        _scope.Frames(10);
        Assert.Equal(1, _platform.Prompts);

        _platform.Answer(accepted);
        var a = _scope.Await(first);
        var b = _scope.Await(second);
        _scope.Frames(10);

        Assert.Equal(1, _platform.Prompts);
        Assert.Empty(_platform.Open);
        Assert.Equal(accepted ? "games-user" : null, a?.Id);
        Assert.Equal(a?.Id, b?.Id);
        // A lock left held here would block the third login below.
        Assert.False(_manager.RequestLock.IsLocked);

        // A refused sign-in is tried again next time; a stored user is answered without the service.
        var third = _manager.Login();
        _scope.Frames(10);
        Assert.Equal(accepted ? 1 : 2, _platform.Prompts);
        // After a refusal the third login opens a new prompt and would wait forever without this
        // answer. After an accepted one there is nothing to answer.
        if (!accepted) _platform.Answer(true);
        Assert.Equal("games-user", _scope.Await(third)?.Id);
    }

    [Fact]
    public void A_sign_in_declined_at_once_is_asked_again_at_the_next_login()
    {
        // The declined callback arrives before Authenticate returns. That result must not be
        // remembered, so the second login has to prompt again, making two prompts in all.
        _platform.AtOnce = false;
        Assert.Null(_scope.Await(_manager.Login()));

        _platform.AtOnce = true;
        var next = _scope.Await(_manager.Login());

        Assert.Equal(2, _platform.Prompts);
        Assert.Equal("games-user", next?.Id);
    }
}
