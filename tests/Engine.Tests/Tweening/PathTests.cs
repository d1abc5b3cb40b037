/*
 * Moves transforms along point lists and compares their world position with the path. The linear
 * test checks exact spots at chosen times, including one after a restart, while the curved test
 * samples frame by frame until the tween ends.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Tweening;

public class PathTests
{
    [Fact]
    public void A_linear_path_moves_at_even_speed_through_every_point_and_restarts_from_the_first()
    {
        using var host = new HeadlessHost();
        var hand = new SceneObject("hand").transform;
        var points = new[] { new Vector3(0, 0, 0), new Vector3(3, 0, 0), new Vector3(3, 1, 0) };
        hand.position = points[0];
        // The legs are 3 and 1 units long, so the hand covers 4 units a second whatever leg it is
        // on.
        hand.DOPath(points, 1f, PathType.Linear, PathMode.Full3D, 10).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);

        host.Step(0.375); // 1.5 of 4 units
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0, 0), hand.position) < 1e-3f, hand.position.ToString());
        host.Step(0.5); // 3.5 of 4 units: up the second leg
        Assert.True(Vector3.Distance(new Vector3(3f, 0.5f, 0), hand.position) < 1e-3f, hand.position.ToString());
        host.Step(0.25); // next cycle, 0.125 in
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0, 0), hand.position) < 1e-3f, hand.position.ToString());
    }

    [Fact]
    public void A_curved_path_passes_through_its_points_and_ends_on_the_last()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").transform;
        var points = new[] { new Vector3(2, 2, 0), new Vector3(4, 0, 0) };
        float closest = float.MaxValue;
        var tween = t.DOPath(points, 1f, PathType.CatmullRom).SetEase(Ease.Linear);
        // Ends because a finished tween becomes inactive.
        while (tween.IsActive())
        {
            // Short frames keep the samples close together; longer ones could step across the
            // first point without coming within 0.05 of it.
            host.Frame(1f / 240f);
            closest = MathF.Min(closest, Vector3.Distance(points[0], t.position));
        }

        Assert.True(closest < 0.05f, $"closest {closest}");
        Assert.Equal(points[1], t.position);
    }
}
