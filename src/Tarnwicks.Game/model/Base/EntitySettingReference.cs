using Tarnwicks.Config.Entity.Base;

namespace Tarnwicks.State.Entity.Base;

/// <summary>A state's link to its setting; saved as the setting's id only.</summary>
public interface IEntitySettingReference
{
    string? ReferenceID { get; }
}

public interface IEntitySettingReference<out T> : IEntitySettingReference where T : IBaseEntitySetting
{
    T? Value { get; }
}

public abstract class EntitySettingReference : IEntitySettingReference
{
    public abstract string? ReferenceID { get; }

    /// <summary>Stores a setting found by id; fails when it is not of the kind this reference holds.</summary>
    public abstract void SetValue(IBaseEntitySetting? setting);

    public override bool Equals(object? obj) =>
        obj is EntitySettingReference other && !string.IsNullOrEmpty(ReferenceID) && !string.IsNullOrEmpty(other.ReferenceID)
        && string.Equals(ReferenceID, other.ReferenceID, StringComparison.Ordinal);

    public override int GetHashCode() => ReferenceID?.GetHashCode(StringComparison.Ordinal) ?? 0;

    public static EntitySettingReference<T> FromInstance<T>(T setting) where T : class, IBaseEntitySetting => new(setting);

    public static EntitySettingReference<T>? Empty<T>() where T : class, IBaseEntitySetting => null;
}

public class EntitySettingReference<T> : EntitySettingReference, IEntitySettingReference<T> where T : class, IBaseEntitySetting
{
    public EntitySettingReference() { }
    public EntitySettingReference(T? setting) => Value = setting;

    public T? Value { get; set; }
    public override string? ReferenceID => Value?.ID;

    public override void SetValue(IBaseEntitySetting? setting) =>
        Value = setting is null ? null : setting as T
            ?? throw new InvalidCastException($"Setting '{setting.ID}' is a {setting.GetType().Name}, not a {typeof(T).Name}.");
}
