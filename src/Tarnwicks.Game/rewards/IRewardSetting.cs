using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Rewards;

/// <summary>How a reward is claimed: with its usual presentation, or quietly.</summary>
public enum CollectMethod
{
    Normal = 0,
    Silent = 1,
}

/// <summary>A reward that can be granted.</summary>
public interface IRewardSetting
{
    /// <summary>Identifies equal rewards so they can be combined.</summary>
    string CombineID { get; }

    Task<RewardResponse> Collect(CollectMethod method, OriginTrack origin);
}

public class RewardResponseItem
{
    public double AmountRewarded;
}

/// <summary>What a grant gave out.</summary>
public class RewardResponse
{
    public RewardResponse(RewardResponseItem[]? elements = null) => Elements = elements ?? Array.Empty<RewardResponseItem>();

    public RewardResponseItem[] Elements { get; }
}
