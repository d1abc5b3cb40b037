/*
 * Measures each shipped level through each view it plays: the level is loaded on a stage, the
 * camera is put in a view's pose, and every subject of that shot is projected and compared with
 * the window's edges. LevelFraming supplies the shots, the projection and the wording. The second
 * test tries the measuring itself on one shoe in view and one far to the side.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Tests.Packing;
using Snugfit;
using Snugfit.Engine;

namespace Game.Tests.content;

/// <summary>
/// Every view of every shipped level shows, on a 540 x 960 window, the box it is about and every
/// product of its job whole: below the level label, above the bottom edge, inside both sides.
/// </summary>
public sealed class LevelFramingTests
{
    public LevelFramingTests() => GameContent.Use();

    public static TheoryData<string> LevelNames()
    {
        // Theory data is static and is gathered without the constructor having run for it, so the
        // content root is set here as well.
        GameContent.Use();
        var data = new TheoryData<string>();
        foreach (var name in GameScene.LevelList) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void Every_view_of_a_level_shows_its_box_and_products_whole(string name)
    {
        using var stage = new PackingStage(LevelFraming.Width, LevelFraming.Height);
        PackingStage.Spawn(GameScene.TableTemplate, GameScene.TablePosition);
        var level = stage.LoadLevel(name);
        stage.Frames(20);
        var cameras = level.GetComponent<CameraController>()!.VirtualCameras;

        var failures = new List<string>();
        foreach (var shot in LevelFraming.ShotsOf(level.gameObject))
        {
            // The projection reads the camera's current pose, so this comes before any subject of
            // the shot is measured.
            LevelFraming.Pose(stage.Camera, cameras[shot.View]);
            foreach (var subject in shot.Subjects)
            {
                var rect = LevelFraming.ScreenRect(stage.Camera, subject, shot.LidsClosed);
                // Null means whole. Cuts are gathered instead of asserted one by one, so a single
                // run reports every bad view of the level.
                if (LevelFraming.CutOff(rect) is { } cut)
                    failures.Add($"level {name}, {shot.View} ({shot.Job}): {subject.name} is cut off {cut}");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_product_beside_the_window_is_named_with_the_edge_it_crosses()
    {
        using var stage = new PackingStage(LevelFraming.Width, LevelFraming.Height);
        var cam = stage.Camera;
        cam.transform.position = new System.Numerics.Vector3(0, 6, -5);
        // From 6 up and 5 back, the origin lies atan(6/5), about 50.2 degrees, below the horizon,
        // so this pitch centres the first shoe almost exactly.
        cam.transform.rotation = Mathf.Euler(50, 0, 0);
        var inView = PackingStage.Spawn("Items/Shoe", new System.Numerics.Vector3(0, 0, 0));
        var beside = PackingStage.Spawn("Items/Shoe", new System.Numerics.Vector3(-6, 0, 0));

        Assert.Null(LevelFraming.CutOff(LevelFraming.ScreenRect(cam, inView)));
        Assert.Contains("at the left", LevelFraming.CutOff(LevelFraming.ScreenRect(cam, beside)));
    }
}
