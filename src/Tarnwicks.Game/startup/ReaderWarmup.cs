using Tarnwicks.Config;
using Tarnwicks.Config.Loaders;
using Tarnwicks.Diagnostics;
using Tarnwicks.Serialization;
using Tarnwicks.State;

namespace Tarnwicks.Startup
{
    /// <summary>Reads the packaged configuration and the saved player state once each on the thread pool while the
    /// window opens and the managers start. Nothing of them is kept but what a cold process pays for a first
    /// reading: the reader's contracts (taken over by the game's serialization manager) and its compiled code, and
    /// the configuration checker's. The boot's own readings then cost what warm ones do.</summary>
    public static class ReaderWarmup
    {
        public static Task Start(string? configurationPath = null, string? preferencesPath = null) => Task.WhenAll(
            Task.Run(() => WarmConfiguration(configurationPath ?? new LocalConfigLoader().ResourcePath(LocalConfigLoader.ContentResource))),
            Task.Run(() => WarmState(preferencesPath)));

        private static void WarmConfiguration(string path) => Run("configuration", () =>
        {
            var text = File.ReadAllText(path);
            var config = SerializationManager.WarmUp<GameConfig>(text);
            GameConfigValidator.FindUnresolvedReferences(text);
            GameConfigValidator.Validate(config);
        });

        // Read without its configuration: links to settings stay open, which the throwaway copy never needs.
        private static void WarmState(string? preferencesPath) => Run("player state", () =>
        {
            if (Tarnwicks.Engine.Preferences.PeekString(GamePrefs.StateKey, preferencesPath) is { Length: > 0 } text)
                SerializationManager.WarmUp<PlayerState>(text, state: true);
        });

        private static void Run(string what, Action warm)
        {
            try
            {
                warm();
                StartupClock.Mark("Reader warmed: " + what);
            }
            catch (Exception e)
            {
                // Only time is lost: the boot's own reading reports what is wrong with the text.
                Debugger.Log("ReaderWarmup", "Skipped: " + what, e.GetType().Name, e.Message);
            }
        }
    }
}
