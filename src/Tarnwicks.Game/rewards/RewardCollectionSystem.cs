using Tarnwicks.Diagnostics;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Reactive;

namespace Tarnwicks.Utils;

/// <summary>Claims queued rewards strictly one after the other, all with one origin.</summary>
public class RewardCollectionSystem
{
    public RewardCollectionSystem(OriginTrack origin) => OriginateParameter = origin;

    public OriginTrack OriginateParameter;
    public readonly ReactiveCollection<IRewardSetting> Collection = new();
    public CollectMethod CollectMethod = CollectMethod.Normal;
    public Action<IRewardSetting, RewardResponse>? ItemCallBack;

    public void Enqueue(IRewardSetting reward) => Collection.Add(reward);

    public void Enqueue(IEnumerable<IRewardSetting> rewards)
    {
        foreach (var reward in rewards) Collection.Add(reward);
    }

    /// <summary>The rewards still to come are claimed quietly.</summary>
    public void Skip() => CollectMethod = CollectMethod.Silent;

    public void Clear()
    {
        Collection.Clear();
        CollectMethod = CollectMethod.Normal;
    }

    public void Each(Action<IRewardSetting, RewardResponse>? callback) => ItemCallBack = callback;

    /// <summary>Claims every queued reward in turn, each on its own: one whose claim fails is logged and the rest are
    /// still claimed, since the screen that queued them is not shown again to claim them later. A cancellation ends it.</summary>
    public Task Collect() => CollectEach((reward, e) =>
        Debugger.LogException("RewardCollectionSystem", "Collect", e, reward?.CombineID, OriginateParameter.Reason));

    /// <summary>Claims every queued reward in turn, each in its own guard: one that fails is handed to
    /// <paramref name="failed"/> and the next still follows. A cancellation ends it.</summary>
    public async Task CollectEach(Action<IRewardSetting, Exception> failed)
    {
        while (Collection.Count > 0)
        {
            var reward = Collection[0];
            try
            {
                if (!await CollectNext()) return;
            }
            catch (OperationCanceledException) { throw; }
            catch (Exception e)
            {
                failed(reward, e);
            }
        }
    }

    private async Task<bool> CollectNext()
    {
        if (Collection.Count == 0) return false;
        var reward = Collection[0];
        Collection.RemoveAt(0);
        var response = await reward.Collect(CollectMethod, OriginateParameter);
        ItemCallBack?.Invoke(reward, response);
        return true;
    }
}
