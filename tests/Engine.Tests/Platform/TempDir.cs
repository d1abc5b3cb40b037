/*
 * Creates a uniquely named directory at construction, builds paths inside it without creating
 * files, and deletes the whole tree on Dispose.
 */
namespace Engine.Tests.Platform;

/// <summary>A fresh directory for one test, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("snugfit-test-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still open or access denied leaves the directory behind instead of failing the
        // test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
