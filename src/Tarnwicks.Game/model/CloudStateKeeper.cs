using Tarnwicks.Diagnostics;
using Tarnwicks.State;

namespace Tarnwicks.Managers
{
    /// <summary>Replaces the device save with a chosen cloud copy, keeping both copies aside first as developer slots,
    /// so a wrong choice can be undone.</summary>
    public static class CloudStateKeeper
    {
        public const string LocalLabel = "local";
        public const string CloudLabel = "cloud";
        private const string LogTag = nameof(CloudStateKeeper);

        /// <summary>Writes the device save and the cloud text as two slots; a failure is logged and changes nothing else.</summary>
        public static bool KeepAside(GameStateIOManager io, GameConfigManager? config, GameStateManager? state, string? cloudText)
        {
            try
            {
                if (io.LoadState() is { Length: > 0 } local) GameStateExternalManager.SaveState(local, config, state, LocalLabel, select: false);
                if (!string.IsNullOrEmpty(cloudText)) GameStateExternalManager.SaveState(cloudText, config, state, CloudLabel, select: false);
                return true;
            }
            catch (Exception e)
            {
                Debugger.LogException(LogTag, "KeepAside", e, "The saves could not be kept aside");
                return false;
            }
        }

        /// <summary>Makes the cloud copy the device save: downloaded, read through the state serializer (so only the
        /// game's own types load), kept aside with the old save, then stored. False, with the device save untouched,
        /// when the copy cannot be downloaded or read, or the copies could not be kept aside.</summary>
        public static async Task<bool> AdoptAsync(ExternalLoadedStateData cloud, GameStateIOManager io, GameConfigManager? config,
            GameStateManager? state, CancellationToken token)
        {
            var text = await cloud.GetPlayerStateContent();
            if (string.IsNullOrEmpty(text))
            {
                Debugger.LogError(LogTag, "AdoptAsync", "The cloud save could not be downloaded");
                return false;
            }
            PlayerState? read;
            try { read = await io.JsonToPlayerState(text, token); }
            catch (OperationCanceledException) { throw; }
            catch (Exception e)
            {
                Debugger.LogException(LogTag, "AdoptAsync", e, "The cloud save does not read");
                return false;
            }
            if (read is null) return false;
            read.Dispose();
            if (!KeepAside(io, config, state, text)) return false;
            io.SaveStateInternal(text);
            return io.Flush();
        }
    }
}
