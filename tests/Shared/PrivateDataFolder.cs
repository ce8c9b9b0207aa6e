using System.Runtime.CompilerServices;

namespace Tarnwicks.Tests.Shared;

/// <summary>The test projects run side by side in separate processes; sharing one data folder would let one project's
/// preferences (a language switched by a test, say) leak into another's. Each test process gets a folder of its own
/// below the one it was given.</summary>
internal static class PrivateDataFolder
{
    [ModuleInitializer]
    internal static void Give()
    {
        var root = Environment.GetEnvironmentVariable("TARNWICKS_DATA_DIR");
        if (string.IsNullOrWhiteSpace(root)) root = Path.GetTempPath();
        var name = typeof(PrivateDataFolder).Assembly.GetName().Name + "-" + Environment.ProcessId;
        var folder = Path.Combine(Path.GetFullPath(root), name);
        Directory.CreateDirectory(folder);
        Environment.SetEnvironmentVariable("TARNWICKS_DATA_DIR", folder);
    }
}
