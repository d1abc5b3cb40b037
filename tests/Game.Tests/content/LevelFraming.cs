using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.MiniGame;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Tests.content;

/// <summary>
/// What each view of a level is about and where it shows on a 540 x 960 window: the job's box and
/// every product of the job, projected through the view's own pose, must lie inside the window,
/// below the level label and above the bottom edge.
/// </summary>
internal static class LevelFraming
{
    public const int Width = 540;
    public const int Height = 960;

    /// <summary>
    /// The bottom of the level label at the top of the in-game panel: the pill sits 130 reference
    /// units below the top, 120 tall, on a 1080 x 1920 canvas (half size at 540 x 960).
    /// </summary>
    public const float LabelBottom = (130f + 60f) * Width / 1080f;

    /// <summary>One view of one job and the objects it has to show whole.</summary>
    /// <param name="LidsClosed">The box is seen closed (its open lids are left out of its outline).</param>
    public sealed record Shot(string Job, CameraType View, IReadOnlyList<SceneObject> Subjects, bool LidsClosed = false);

    /// <summary>
    /// The views a level plays through: each fries job's mid view (its carton and the fries), the
    /// packing job's start view (the main box and every product on the table) and its finish view
    /// (the main box).
    /// </summary>
    public static IEnumerable<Shot> ShotsOf(SceneObject level)
    {
        var mainBox = level.GetComponentsInChildren<MainBoxBehaviour>(true).Single().gameObject;
        var items = level.GetComponentsInChildren<Component>(true).OfType<IItem>().Select(i => ((Component)i).gameObject)
            .Where(g => g.activeInHierarchy).Distinct().ToList();
        var games = level.GetComponent<MiniGameController>()!.MiniGames;
        int fries = 0;
        foreach (var game in games)
        {
            if (game is FrenchFriesMiniGame f)
            {
                fries++;
                var carton = f.FriesBox!.gameObject;
                var portions = items.Where(g => g.GetComponent<ItemBehaviour>() is { Type: ItemType.FrenchFries }).ToList();
                yield return new Shot($"fries job {fries}", CameraType.MidCamera, items.Prepend(mainBox).Distinct().ToList());
            }
            else
            {
                yield return new Shot("packing job", CameraType.StartCamera, items.Prepend(mainBox).Distinct().ToList());
                yield return new Shot("packing job", CameraType.FinishCamera, new[] { mainBox }, LidsClosed: true);
            }
        }
    }

    /// <summary>Where an object shows on screen: the box around the projections of its drawn parts' corners.</summary>
    public static (Vector2 min, Vector2 max) ScreenRect(Camera camera, SceneObject obj, bool lidsClosed = false)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var lids = lidsClosed ? obj.GetComponentsInChildren<BaseLidBehaviour>().Select(l => l.transform).ToList() : new List<Transform>();
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>())
        {
            // A closed lid lies on the walls' top edge: the walls alone give the closed box's outline.
            if (lids.Any(l => r.transform.IsChildOf(l))) continue;
            var mesh = r.sharedMesh;
            if (mesh.vertexCount == 0) continue;
            var world = r.transform.localToWorldMatrix;
            var lo = mesh.boundsMin;
            var hi = mesh.boundsMax;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var p = camera.WorldToScreenPoint(Vector3.Transform(corner, world));
                if (p.Z <= 0f) return (new Vector2(float.NegativeInfinity), new Vector2(float.PositiveInfinity));
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return (min, max);
    }

    /// <summary>Puts the camera where the virtual camera asks it to be, as the blend ends.</summary>
    public static void Pose(Camera camera, VirtualCamera view)
    {
        var state = view.State;
        camera.transform.position = state.Position;
        camera.transform.rotation = state.Rotation;
        camera.fieldOfView = state.FieldOfView;
    }

    /// <summary>What is cut off of a screen rectangle, in words; null when it is whole on screen.</summary>
    public static string? CutOff((Vector2 min, Vector2 max) rect)
    {
        var cuts = new List<string>();
        if (rect.min.Y < LabelBottom) cuts.Add($"at the top (y {rect.min.Y:0} above the label's bottom {LabelBottom:0})");
        if (rect.max.Y > Height) cuts.Add($"at the bottom (y {rect.max.Y:0} > {Height})");
        if (rect.min.X < 0) cuts.Add($"at the left (x {rect.min.X:0} < 0)");
        if (rect.max.X > Width) cuts.Add($"at the right (x {rect.max.X:0} > {Width})");
        return cuts.Count == 0 ? null : string.Join(", ", cuts);
    }
}
