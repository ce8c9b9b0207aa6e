namespace Tarnwicks.Engine.Assets;

/// <summary>The key object of the asset system: the text it is found by (its runtime key). Two references with the
/// same text name the same asset.</summary>
public class AssetReference : IEquatable<AssetReference>
{
    public AssetReference(string runtimeKey) => RuntimeKey = runtimeKey ?? string.Empty;

    public string RuntimeKey { get; }

    public bool RuntimeKeyIsValid() => RuntimeKey.Length > 0;

    public bool Equals(AssetReference? other) => other is not null && string.Equals(RuntimeKey, other.RuntimeKey, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is AssetReference r && Equals(r);
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(RuntimeKey);
    public override string ToString() => $"[{RuntimeKey}]";
}

/// <summary>A key that names no asset in the catalogue, or an asset of another type than asked for.</summary>
public sealed class InvalidAssetKeyException(string message) : Exception(message);

/// <summary>Where a new instance goes: under a parent (keeping its local or world pose) or at an explicit pose.
/// <see cref="StartInactive"/> makes it inactive whatever its template says, so a caller can prepare it before its
/// components wake.</summary>
public readonly record struct InstantiationPlacement(
    Transform? Parent = null,
    bool InstantiateInWorldSpace = false,
    bool SetPose = false,
    System.Numerics.Vector3 Position = default,
    float RotationDegrees = 0f,
    bool StartInactive = false)
{
    public static InstantiationPlacement Default => default;
}
