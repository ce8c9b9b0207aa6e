using System.Diagnostics;

namespace Tarnwicks.Engine;

/// <summary>The few desktop services the game calls directly: opening an address in the program the system picks
/// for it, and the clipboard.</summary>
public static class PlatformServices
{
    private static readonly string[] OpenableSchemes = ["http", "https", "mailto"];

    /// <summary>Where opened addresses go; the default hands them to the system. Tests put a recorder here.</summary>
    public static Action<Uri> UrlHandler { get; set; } = OpenWithSystem;

    /// <summary>Opens a web or mail address. Anything else (a file, a program, a custom scheme) is refused: the
    /// addresses come from configuration and news, which the game does not fully trust.</summary>
    public static bool OpenURL(string? url)
    {
        if (!TryGetOpenable(url, out var uri))
        {
            EngineLog.Warning($"Refused to open the address '{url}': only http, https and mailto addresses are opened.");
            return false;
        }
        try
        {
            UrlHandler(uri!);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            EngineLog.Warning($"Could not open the address '{url}': {e.Message}");
            return false;
        }
    }

    public static bool TryGetOpenable(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (!OpenableSchemes.Contains(parsed.Scheme, StringComparer.OrdinalIgnoreCase)) return false;
        uri = parsed;
        return true;
    }

    private static void OpenWithSystem(Uri uri)
    {
        // The address goes as one argument, never through a shell.
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(uri.AbsoluteUri);
        using var process = Process.Start(start);
    }

    /// <summary>The clipboard's text, through the window (headless: a clipboard of its own).</summary>
    public static string ClipboardText
    {
        get => GameEngine.Current?.Backend.GetClipboardText() ?? string.Empty;
        set => GameEngine.Current?.Backend.SetClipboardText(value ?? string.Empty);
    }
}
