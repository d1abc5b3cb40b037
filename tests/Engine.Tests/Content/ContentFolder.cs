/*
 * Points Resources at a fresh temporary directory for as long as the object lives, then puts the
 * old root back and deletes the directory. The root is static, so folders whose lifetimes overlap
 * must be disposed in reverse order.
 */
using Snugfit.Engine;

namespace Engine.Tests.Content;

/// <summary>A temporary content root with the files a test writes into it.</summary>
internal sealed class ContentFolder : IDisposable
{
    /// <summary>
    /// Read by the initializer, which runs before the constructor body replaces the root.
    /// </summary>
    private readonly string _previousRoot = Resources.ContentRoot;

    public string Root { get; } = Directory.CreateTempSubdirectory("snugfit-content-").FullName;

    public ContentFolder(IReadOnlyDictionary<string, string>? files = null)
    {
        Resources.ContentRoot = Root;
        if (files != null)
            foreach (var (path, text) in files) Write(path, text);
    }

    public ContentFolder Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public void Dispose()
    {
        Resources.ContentRoot = _previousRoot;
        // Files still held open must not fail a finished test, so an IOException leaves the
        // directory behind.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
