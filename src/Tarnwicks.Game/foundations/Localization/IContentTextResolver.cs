using Tarnwicks.Config;

namespace Tarnwicks.Localization;

/// <summary>Turns a content text into the player's language: its literal text, or its key looked up in the active
/// language, with the parameters filled in. The localization manager is the one implementation in the game.</summary>
public interface IContentTextResolver
{
    string Resolve(ContentText text, IReadOnlyDictionary<string, object?>? parameters);
}
