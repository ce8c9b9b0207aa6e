namespace Tarnwicks.Config
{
    /// <summary>Every entity of the game configuration; its id is also its reference id in the configuration graph.</summary>
    public interface IBaseEntitySetting
    {
        string ID { get; set; }
    }
}

namespace Tarnwicks.State
{
    using Tarnwicks.Config;
    using Tarnwicks.Diagnostics;

    /// <summary>A state's link to its setting.</summary>
    public interface IEntitySettingReference
    {
        string? ReferenceID { get; }
    }

    public interface IEntitySettingReference<out T> : IEntitySettingReference
    {
        T? Value { get; }
    }

    /// <summary>Saved as "$s": {"$v": id}; equal when both point at the same non-empty id.</summary>
    public abstract class EntitySettingReference : IEntitySettingReference
    {
        public abstract string? ReferenceID { get; }

        /// <summary>Stores a resolved setting. A setting of another kind than this link holds (its id was given to
        /// another kind of setting since the save) is stored as none, as a setting gone from the configuration is,
        /// so the state holding the link is dropped or started afresh and the rest of the save reads on.</summary>
        internal abstract void SetValueUntyped(IBaseEntitySetting? setting);

        public override bool Equals(object? obj) =>
            obj is EntitySettingReference other
            && !string.IsNullOrEmpty(ReferenceID) && !string.IsNullOrEmpty(other.ReferenceID)
            && string.Equals(ReferenceID, other.ReferenceID, StringComparison.Ordinal);

        public override int GetHashCode() => ReferenceID is null ? 0 : StringComparer.Ordinal.GetHashCode(ReferenceID);

        public static EntitySettingReference<T> FromInstance<T>(T setting) where T : class, IBaseEntitySetting => new(setting);

        /// <summary>The empty link is the absent link.</summary>
        public static EntitySettingReference<T>? Empty<T>() where T : class, IBaseEntitySetting => null;
    }

    public class EntitySettingReference<T> : EntitySettingReference, IEntitySettingReference<T> where T : class, IBaseEntitySetting
    {
        public EntitySettingReference() { }
        public EntitySettingReference(T setting) => Value = setting;

        public T? Value { get; set; }
        public override string? ReferenceID => Value?.ID;

        internal override void SetValueUntyped(IBaseEntitySetting? setting)
        {
            Value = setting as T;
            if (setting is not null && Value is null)
                Debugger.LogWarning("EntitySettingReference.SetValue", "A saved link names a setting now of another kind; it is read as a setting no longer configured",
                    setting.ID, setting.GetType().Name, typeof(T).Name);
        }
    }

    public static class EntitySettingReferenceExtensions
    {
        /// <summary>No link, no id, or an id that did not resolve in the loaded configuration.</summary>
        public static bool IsEmpty<T>(this IEntitySettingReference<T>? reference) where T : class =>
            reference is null || string.IsNullOrEmpty(reference.ReferenceID) || reference.Value is null;

        public static bool IsEqualsTo<T>(this IEntitySettingReference<T>? reference, IBaseEntitySetting setting) where T : class, IBaseEntitySetting =>
            reference?.Value is { } value && string.Equals(value.ID, setting.ID, StringComparison.Ordinal);
    }
}

namespace Tarnwicks.Config
{
    /// <summary>A setting that keeps the state it found for itself; forgetting it makes the next read look again.</summary>
    public interface IStateCachingSetting
    {
        void ClearState();
    }

    /// <summary>A setting whose state a prestige resets.</summary>
    public interface IPrestigableSetting
    {
        void Prestige();
        void PostPrestige();
    }
}
