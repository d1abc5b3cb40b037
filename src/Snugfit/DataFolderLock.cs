namespace Snugfit;

/// <summary>
/// Keeps a second game off a data folder that a running one uses: two games on one store would
/// each overwrite the other's progress and report every level twice. The lock is an exclusive
/// advisory lock on a small file in the folder, which the system lets go when the process ends,
/// however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "snugfit.lock";

    // What .NET reports when another process holds the file's lock: the sharing violation on
    // Windows, the flock's "would block" (EWOULDBLOCK) on Linux and macOS.
    private static bool IsHeldByAnother(IOException e) =>
        e.HResult == unchecked((int)0x80070020) || (!OperatingSystem.IsWindows() && e.HResult is 11 or 35);

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>Whether a lock is held (false where the folder could neither be written nor read).</summary>
    public bool IsHeld => _stream != null;

    /// <summary>
    /// Takes the folder's lock. Returns null when another running game holds it. A folder that
    /// cannot be written (read-only) is locked through a file it already has, if any, so that a
    /// game which can only read still keeps others off.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            foreach (var existing in new[] { path, Path.Combine(dataDirectory, "prefs.db") })
            {
                if (!File.Exists(existing)) continue;
                try
                {
                    return new DataFolderLock(new FileStream(existing, FileMode.Open, FileAccess.Read, FileShare.None));
                }
                catch (IOException inner) when (IsHeldByAnother(inner))
                {
                    return null;
                }
                catch (Exception inner) when (inner is IOException or UnauthorizedAccessException) { }
            }
            return new DataFolderLock(null);
        }
    }

    public void Dispose() => _stream?.Dispose();
}
