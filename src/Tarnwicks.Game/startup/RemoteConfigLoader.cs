using R3;

namespace Tarnwicks.Config.Loaders;

/// <summary>The remote source of the configuration. For now it only publishes the latest build description, which
/// the language download reads.</summary>
public class RemoteConfigLoader : IDisposable
{
    /// <summary>The last build description fetched from the server; none before the first.</summary>
    public ReactiveProperty<BuildMetaResponse?> LatestBuildResponse { get; } = new(null);

    public void Dispose() => LatestBuildResponse.Dispose();
}
