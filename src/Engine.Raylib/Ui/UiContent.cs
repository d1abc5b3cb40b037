namespace Snugfit.Engine.RaylibHost.Ui;

/// <summary>Content lookups for the UI: a relative path inside the content folder, never outside it.</summary>
internal static class UiContent
{
    /// <summary>The file for a content-relative path, trying the given extensions when it has none that exists.</summary>
    public static string? Find(string root, string relative, params string[] extensions)
    {
        if (string.IsNullOrWhiteSpace(relative)) return null;
        string rootFull;
        string candidate;
        try
        {
            rootFull = Path.GetFullPath(root);
            candidate = Path.GetFullPath(Path.Combine(rootFull, relative));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        // Content paths come from templates: keep them inside the content folder.
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (!candidate.StartsWith(prefix, StringComparison.Ordinal)) return null;
        if (File.Exists(candidate)) return candidate;
        foreach (var ext in extensions)
            if (File.Exists(candidate + ext)) return candidate + ext;
        return null;
    }
}
