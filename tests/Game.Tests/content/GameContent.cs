using System.Numerics;
using Snugfit.Engine;

namespace Game.Tests.content;

/// <summary>The game's own content folder, as the build copies it next to the tests.</summary>
internal static class GameContent
{
    public static string Root { get; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Points the resources at the game's content (a test elsewhere may have moved them).</summary>
    public static void Use()
    {
        if (Resources.ContentRoot != Path.GetFullPath(Root)) Resources.ContentRoot = Root;
    }

    /// <summary>Resource paths of every file in <paramref name="folder"/>, such as "Models/Shoe".</summary>
    public static IEnumerable<string> PathsIn(string folder) =>
        Directory.EnumerateFiles(Path.Combine(Root, folder), "*.json")
            .Select(f => folder + "/" + Path.GetFileNameWithoutExtension(f))
            .OrderBy(p => p, StringComparer.Ordinal);

    /// <summary>The box around every renderer of <paramref name="obj"/>, in world space.</summary>
    public static (Vector3 min, Vector3 max) Bounds(SceneObject obj)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>())
        {
            Assert.True(r.TryGetWorldBounds(out var lo, out var hi), $"{r.name} draws nothing");
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        return (min, max);
    }

    /// <summary>The repository's root folder when the tests run from a checkout, else null.</summary>
    public static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Snugfit.slnx"))) return dir.FullName;
        return null;
    }
}
