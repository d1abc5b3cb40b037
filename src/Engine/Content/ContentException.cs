namespace Snugfit.Engine;

/// <summary>
/// A content file that cannot be loaded: which file, which field inside it (a path such as
/// "children[2].components[0].size", empty when the file as a whole failed) and why.
/// </summary>
public sealed class ContentException : Exception
{
    /// <summary>The file, relative to the content root (for example "Levels/Level_1.json").</summary>
    public string ResourcePath { get; }

    /// <summary>Where in the file: a path of keys and indices, or a line and column.</summary>
    public string Field { get; }

    public string Reason { get; }

    public ContentException(string resourcePath, string field, string reason, Exception? inner = null)
        : base(Format(resourcePath, field, reason), inner)
    {
        ResourcePath = resourcePath;
        Field = field;
        Reason = reason;
    }

    private static string Format(string file, string field, string reason) =>
        string.IsNullOrEmpty(field) ? $"{file}: {reason}" : $"{file}: {field}: {reason}";
}
