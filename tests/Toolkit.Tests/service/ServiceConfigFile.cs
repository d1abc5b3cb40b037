namespace Toolkit.Tests.Service;

/// <summary>A settings file for the tracking service, deleted with the test.</summary>
internal sealed class ServiceConfigFile : IDisposable
{
    public ServiceConfigFile(string json)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tracking-config-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(Path, json);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            File.Delete(Path);
        }
        catch (IOException)
        {
        }
    }
}
