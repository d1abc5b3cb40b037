/*
 * Checks how SingletonBehaviour picks, sets up and replaces its one instance, with Director as a
 * probe that counts its own set-ups. Each test opens a HeadlessHost before it creates scene
 * objects and disposes it at the end.
 */
using Snugfit.Engine;
using TalvexUtils;

namespace Toolkit.Tests.foundation.utils;

public sealed class Director : SingletonBehaviour<Director>
{
    /// <summary>
    /// 0 means never set up, 1 set up once; 2 would reveal a repeated set-up.
    /// </summary>
    public int SetUps;
    protected override void OnAwake() => SetUps++;
}

public class SingletonInstanceTests
{
    [Fact]
    public void First_component_becomes_the_instance_and_is_set_up_once()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("first").AddComponent<Director>();
        Assert.Same(first, Director.Instance);
        // A second read must not set the instance up again, so the count below stays 1.
        Assert.Same(first, Director.Instance);
        Assert.Equal(1, first.SetUps);
    }

    [Fact]
    public void Later_duplicate_destroys_its_own_object_without_set_up()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("first").AddComponent<Director>();
        var second = new SceneObject("second").AddComponent<Director>();
        // Runs a frame so that a deferred destroy has taken effect before the checks.
        host.Frame();
        Assert.True(second.gameObject.IsDestroyed);
        Assert.False(first.gameObject.IsDestroyed);
        Assert.Equal(0, second.SetUps);
        Assert.Same(first, Director.Instance);
    }

    private sealed class Asker : Component
    {
        public Director? Seen;
        public int SetUpsSeen;
        protected override void Awake()
        {
            Seen = Director.Instance;
            // Copies the count at this moment; -1 means no instance was found, unlike 0, found but
            // not yet set up.
            SetUpsSeen = Seen?.SetUps ?? -1;
        }
    }

    [Fact]
    public void Asking_before_its_creation_sets_up_the_scene_component_once()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("level");
        // The asker comes first among the children, so that it can ask before the director has
        // awakened.
        SceneObject.CreateTemplate("asker").transform.SetParent(template.transform, false);
        SceneObject.CreateTemplate("director").transform.SetParent(template.transform, false);
        template.transform.Find("asker")!.gameObject.AddComponent<Asker>();
        template.transform.Find("director")!.gameObject.AddComponent<Director>();

        var level = Scene.Instantiate(template);
        var asker = level.GetComponentInChildren<Asker>()!;
        var director = level.GetComponentInChildren<Director>()!;
        Assert.Same(director, asker.Seen);
        // 1 here shows that asking did the set-up; 1 below shows that the director's own awakening
        // did not repeat it.
        Assert.Equal(1, asker.SetUpsSeen);
        Assert.Equal(1, director.SetUps);
        Assert.False(director.gameObject.IsDestroyed);
    }

    [Fact]
    public void Missing_or_inactive_instance_is_reported_and_none_is_returned()
    {
        using var host = new HeadlessHost();
        var hidden = new SceneObject("hidden");
        // Deactivated before the component is added, so the director is never active.
        hidden.SetActive(false);
        hidden.AddComponent<Director>();
        using var log = new LogCapture();
        Assert.Null(Director.Instance);
        Assert.Equal(new[] { "An instance of Toolkit.Tests.foundation.utils.Director is needed in the scene, but there is none." }, log.On(LogChannel.Error));
    }

    [Fact]
    public void Destroyed_instance_is_replaced_by_the_next_one_found()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("first").AddComponent<Director>();
        Component.Destroy(first.gameObject);
        // The old instance must be gone before the next is added, or the next could be destroyed
        // as a duplicate.
        host.Frame();
        var next = new SceneObject("next").AddComponent<Director>();
        Assert.Same(next, Director.Instance);
        Assert.Equal(1, next.SetUps);
        Assert.False(next.gameObject.IsDestroyed);
    }
}
