using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Snugfit.Engine;

namespace Game.Tests.Packing;

/// <summary>
/// A headless scene for the packing play: the camera, sun and item data registry, the touch surface
/// and the hint overlays, as the game builds them, plus whatever level or template a test loads.
/// Everything is driven through the simulated pointer at screen points.
/// </summary>
internal sealed class PackingStage : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public HeadlessHost Host { get; }
    public SimulatedInput Pointer => Host.Input;

    public PackingStage(int width = 1080, int height = 1920, float dpi = 96f)
    {
        Host = new HeadlessHost(width, height, dpi);
        // How far the player has learned the hints is stored: every stage starts from nothing.
        Feedback.HintLearning.Forget();
        Spawn("Scene/PackingScene");
        Spawn("UI/InputCanvas");
        Spawn("UI/Tutorials");
    }

    public static SceneObject Spawn(string path, Vector3? position = null)
    {
        var template = Resources.LoadOrThrow<SceneObject>(path);
        var go = Scene.Instantiate(template);
        if (position is { } p) go.transform.position = p;
        return go;
    }

    /// <summary>Builds a template written in the test itself (it may nest the game's templates).</summary>
    public static SceneObject SpawnJson(string json, Vector3? position = null)
    {
        var go = Scene.Instantiate(Resources.ParseTemplate(json, "Test/Inline.json"));
        if (position is { } p) go.transform.position = p;
        return go;
    }

    public static T Spawn<T>(string path, Vector3? position = null) where T : class =>
        Spawn(path, position).GetComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name} on its root");

    public LevelBehaviour LoadLevel(string name)
    {
        var level = Spawn<LevelBehaviour>("Levels/Level_" + name);
        level.Initialize(null);
        return level;
    }

    public Camera Camera => Camera.main ?? throw new InvalidOperationException("no main camera");

    public Vector2 ScreenPoint(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void Frames(int n) => Host.RunFrames(n, FrameTime);

    public void Seconds(double s) => Host.Step(s, FrameTime);

    public bool Until(Func<bool> condition, double maxSeconds = 10) => Host.RunUntil(condition, maxSeconds, FrameTime);

    public void SettleCamera() => Assert.True(Until(() => !CameraController.IsBlending, 10), "the camera never finished its blend");

    /// <summary>A press and release on the same point, with a few frames between.</summary>
    public void Tap(Vector2 point)
    {
        Pointer.Press(point);
        Frames(3);
        Pointer.Release(point);
        Frames(2);
    }

    /// <summary>Moves the pointer in small steps, a frame each, as a finger would.</summary>
    public void DragTo(Vector2 to, int steps = 20)
    {
        var from = Pointer.Position;
        for (int i = 1; i <= steps; i++)
        {
            Pointer.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Frames(1);
        }
    }

    public void Dispose() => Host.Dispose();
}
