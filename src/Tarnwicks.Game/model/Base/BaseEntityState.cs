using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;

namespace Tarnwicks.State
{
    /// <summary>Owns the subscriptions that live as long as the object.</summary>
    public abstract class BaseCompositeDisposableContainer : IDisposable
    {
        [JsonIgnore]
        public CompositeDisposable SelfDisposableContainer { get; } = new();

        void IDisposable.Dispose() => Dispose();

        public virtual void Dispose() => SelfDisposableContainer.Clear();

        /// <summary>Ties a subscription or derived value to this object's life and hands it back.</summary>
        protected T Keep<T>(T disposable) where T : IDisposable
        {
            SelfDisposableContainer.Add(disposable);
            return disposable;
        }
    }

    public interface IBaseEntityState : IDisposable
    {
        bool IsValidState { get; }
    }

    public interface IBaseEntityState<out TSetting> : IBaseEntityState where TSetting : class, IBaseEntitySetting
    {
        IEntitySettingReference<TSetting>? Setting { get; }
    }

    /// <summary>A setting or a state kept in a string-keyed <see cref="DataStateCollection"/>.</summary>
    public interface IDataConnector
    {
        string ID { get; }
    }

    /// <summary>The saved, reactive run-time side of a setting.</summary>
    public abstract class BaseEntityState<TSetting> : BaseCompositeDisposableContainer, IBaseEntityState<TSetting>
        where TSetting : class, IBaseEntitySetting
    {
        IEntitySettingReference<TSetting>? IBaseEntityState<TSetting>.Setting => Setting;

        [JsonIgnore]
        public virtual bool IsValidState => this.IsValidState();

        // Written first so a reader of a save sees which setting a state belongs to before its data.
        [JsonProperty("$s", Order = -2)]
        public virtual EntitySettingReference<TSetting>? Setting { get; set; }

        // Members this version does not know (a later one wrote them): written back as they were read.
        [JsonExtensionData] private Dictionary<string, Newtonsoft.Json.Linq.JToken>? UnknownMembers { get; set; }
    }

    public static class IBaseEntityStateExtensions
    {
        /// <summary>The state points at a setting that exists in the loaded configuration.</summary>
        public static bool IsValidState<TSetting>(this IBaseEntityState<TSetting>? state) where TSetting : class, IBaseEntitySetting =>
            state?.Setting?.Value is not null;
    }
}
