using System.Runtime.CompilerServices;
using Snugfit.Engine;

namespace Snugfit.Testing;

/// <summary>
/// Points the application's data folder at a fresh temporary one before any test runs: code under
/// test that writes there (the outside-service call log, say) must never touch the user's real folder.
/// </summary>
internal static class TestDataFolder
{
    public static string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "snugfit-tests-" + Guid.NewGuid().ToString("N"));

#pragma warning disable CA2255 // a test assembly is the one place where this set-up belongs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void PointAtTemp()
    {
        Directory.CreateDirectory(Path);
        Application.persistentDataPath = Path;
    }
}
