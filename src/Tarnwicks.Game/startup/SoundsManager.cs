using Tarnwicks.Engine;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.State;

namespace Tarnwicks.Core;

/// <summary>The one way to the audio system: sound events by name and the player's sound and music switches.</summary>
public class SoundsManager : BaseMonoManager
{
    private GamePrefs? mPrefs;

    [Inject]
    public void Construct(GamePrefs prefs) => mPrefs = prefs;

    private GamePrefs Prefs => mPrefs ??= new GamePrefs();

    public bool IsSoundActive { get => Prefs.IsSoundActive; set => Prefs.IsSoundActive = value; }
    public bool IsMusicActive { get => Prefs.IsMusicActive; set => Prefs.IsMusicActive = value; }

    /// <summary>Fires the sound event, unless the game quits or the player switched sounds off.</summary>
    public virtual void PlaySound(string? name)
    {
        if (string.IsNullOrEmpty(name) || GameEventManager.IsQuitting || !IsSoundActive) return;
        if (GameEngine.Current is not null && AudioSystem.Current.HasEvent(name)) AudioSystem.Current.Play(name);
    }
}
