using Tarnwicks.Config;

namespace Tarnwicks.Extension;

public static class ContentTextExtension
{
    /// <summary>True for no text and for one that resolves, with its own parameters, to the empty text.</summary>
    public static bool IsNullOrEmpty(this ContentText? text) => text is null || string.IsNullOrEmpty(text.Resolve());
}
