using Tarnwicks.Injection;

namespace Tarnwicks.Serialization;

/// <summary>A reading root that initialises what the reader created once the whole text is read.</summary>
public interface IInitializableContainer
{
    void AddInitializable(IInitializable initializable);
}

/// <summary>A reading root that owns the disposables the reader created.</summary>
public interface IDisposableContainer
{
    void AddDisposable(IDisposable disposable);
}

/// <summary>A reading root (the configuration) that lists every setting a prestige resets.</summary>
public interface IPrestigableContainer
{
    void AddPrestigable(Tarnwicks.Config.IPrestigableSetting prestigable);
}
