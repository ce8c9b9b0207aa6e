using Tarnwicks.Config;

namespace Tarnwicks.Localization;

/// <summary>Finds texts by key for views and text components.</summary>
public interface IContentTextFinder
{
    /// <summary>A new content text whose reference is the key.</summary>
    ContentText Find(string key);
}
