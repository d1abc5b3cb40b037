using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Snugfit.Engine;
using TalvexGM;
using VelStats;

namespace Snugfit.Bench;

/// <summary>
/// The engine side of drawing a real level each frame: culling every mesh renderer of the scene
/// against the main camera and sorting what is left (opaque by object front to back, see-through
/// back to front). The first level and the largest one; both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SceneDrawListBenchmarks
{
    private HeadlessHost _host = null!;
    private string _data = "";
    private readonly SceneDrawList _list = new();
    private RenderRegistry _registry = null!;
    private Matrix4x4 _viewProjection;
    private Vector3 _eye;

    [Params("1", "10")]
    public string Level { get; set; } = "1";

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _data = Path.Combine(Path.GetTempPath(), "snugfit-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        PlayerPrefs.Open(Path.Combine(_data, "prefs.db"));
        PlayerData.ResetDeclarations();
        TalGmControllerBase.ResetGate();
        _host = new HeadlessHost(540, 960);
        Application.persistentDataPath = _data;
        // No service here: the client falls back to its stored settings at once.
        GameScene.Build(new AppOptions { ServiceUrl = "http://127.0.0.1:9" }, new[] { Level });
        _host.RunUntil(() => InGameController.Instance?.CurrentLevel != null &&
                             TalvexNavigation.Nav.Panel?.ActiveView?.ContentType == GameContentTypes.InGamePanel, 30);
        _host.RunFrames(120);

        var camera = Camera.main ?? throw new InvalidOperationException("the game scene has no main camera");
        var view = camera.GetViewMatrix();
        // GL clip depth, as the window renderer projects.
        var remap = Matrix4x4.Identity;
        remap.M33 = 2f;
        remap.M43 = -1f;
        _viewProjection = view * camera.GetProjectionMatrix(540f / 960f) * remap;
        Matrix4x4.Invert(view, out var inverse);
        _eye = inverse.Translation;
        _registry = _host.World.GetSystem<RenderRegistry>();
        _list.Build(_registry, _viewProjection, _eye);
        Console.WriteLine($"// level {Level}: {_registry.meshRenderers.Count} mesh renderers, {_list.OpaqueCount} opaque and {_list.TransparentCount} see-through drawn, {_list.Culled} culled");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        PlayerPrefs.Close();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>Cull and order a whole level: goal well under 0.1 ms, 0 B.</summary>
    [Benchmark]
    public int BuildDrawList()
    {
        _list.Build(_registry, _viewProjection, _eye);
        return _list.OpaqueCount + _list.TransparentCount;
    }
}
