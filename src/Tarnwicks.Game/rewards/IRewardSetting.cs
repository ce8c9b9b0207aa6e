using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Rewards;

/// <summary>How a reward is claimed: with its own popup where it has one, or quietly.</summary>
public enum CollectMethod
{
    Normal = 0,
    Silent = 1,
}

/// <summary>Anything every feature can pay out: it knows its title, amount and icon, and grants itself.</summary>
public interface IRewardSetting : IAttachableIcon
{
    ContentText? Title { get; }

    /// <summary>Groups equal rewards for display and names a remembered pick across restarts.</summary>
    string CombineID { get; }

    /// <summary>The amount the reward gives; random kinds may draw again on every call.</summary>
    double GetRewardAmount();

    /// <summary>Grants the reward; the task never completes before the grant.</summary>
    Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter);
}

/// <summary>One granted item: what flies to its counter (nothing when null) and how much was given.</summary>
public class RewardResponseItem
{
    public IBaseEntitySetting? DooperElement;
    public double AmountRewarded;
}

/// <summary>What one grant gave out, in grant order.</summary>
public class RewardResponse
{
    private RewardResponseItem[]? mElements;

    public RewardResponse() { }

    public RewardResponse(RewardResponseItem[]? elements) => mElements = elements;

    public RewardResponse(List<RewardResponseItem>? elements) => mElements = elements?.ToArray();

    public RewardResponseItem[] Elements => mElements is { Length: > 0 } ? mElements : mElements = Array.Empty<RewardResponseItem>();

    /// <summary>An already completed response of one item.</summary>
    public static Task<RewardResponse> Completed(IBaseEntitySetting? element, double amount) =>
        Task.FromResult(new RewardResponse(new[] { new RewardResponseItem { DooperElement = element, AmountRewarded = amount } }));
}

public static class RewardSettingExtensions
{
    /// <summary>One (icon, summed amount) pair per <see cref="IRewardSetting.CombineID"/>, in the order of each group's
    /// first reward; the first reward of a group stands for its icon.</summary>
    public static List<(IAttachableIcon Icon, double Amount)> Combine(this IEnumerable<IRewardSetting>? rewards)
    {
        var result = new List<(IAttachableIcon Icon, double Amount)>();
        if (rewards is null) return result;
        var positions = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var reward in rewards)
        {
            if (reward is null) continue;
            var amount = reward.GetRewardAmount();
            var key = reward.CombineID ?? string.Empty;
            if (positions.TryGetValue(key, out var at))
                result[at] = (result[at].Icon, result[at].Amount + amount);
            else
            {
                positions[key] = result.Count;
                result.Add((reward, amount));
            }
        }
        return result;
    }
}
