namespace Tarnwicks.Config.Entity.Base;

/// <summary>An entity of the game configuration, identified by its configuration id.</summary>
public interface IBaseEntitySetting
{
    string? ID { get; set; }
}
