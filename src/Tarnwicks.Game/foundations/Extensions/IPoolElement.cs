namespace Tarnwicks.Config.Entity.Base;

/// <summary>An entry of a weighted pool; its weight is read at every draw.</summary>
public interface IPoolElement
{
    int Chance { get; }
}
