namespace Tarnwicks.Injection;

/// <summary>Initialised once after it is made (states after creation, contexts when enabled).</summary>
public interface IInitializable
{
    void Initialize();
}
