/*
 * Records the hooks of probe components in one shared log and compares it with the exact sequence
 * expected after each frame or state change. Awake and OnEnable run inside the call that adds,
 * activates or instantiates, while Start waits for a frame. The host advances only when a test
 * asks it to, so a test can clear the log between steps and see what each step caused. Frame
 * lengths matter, because they decide whether a FixedUpdate appears.
 */
using Snugfit.Engine;

namespace Engine.Tests.Scenes;

/// <summary>The order and timing of the component hooks over the life of an object.</summary>
public sealed class LifecycleOrderTests : IDisposable
{
    /// <summary>
    /// Static so that a Probe can reach it without a reference to the test. xUnit runs the tests of
    /// one class one after another, so clearing it in the constructor keeps them apart.
    /// </summary>
    private static readonly List<string> Log = new();
    private readonly HeadlessHost _host = new();

    public LifecycleOrderTests() => Log.Clear();

    public void Dispose() => _host.Dispose();

    public class Probe : Component
    {
        public Action<Probe>? onUpdate;

        private void Note(string hook) => Log.Add($"{name}:{hook}");
        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void Update()
        {
            // Logged before the callback, so that hooks the callback sets off, such as the Awake
            // of an added component, come after this entry.
            Note("Update");
            onUpdate?.Invoke(this);
        }
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    public class Other : Probe
    {
    }

    [Fact]
    public void A_new_component_wakes_at_once_and_starts_before_its_first_fixed_update_and_update()
    {
        new SceneObject("A").AddComponent<Probe>();
        Assert.Equal(new[] { "A:Awake", "A:OnEnable" }, Log);

        Log.Clear();
        _host.Frame(0.02f); // exactly one fixed step
        Assert.Equal(new[] { "A:Start", "A:FixedUpdate", "A:Update", "A:LateUpdate" }, Log);

        Log.Clear();
        _host.Frame(0.01f); // no fixed step this frame
        Assert.Equal(new[] { "A:Update", "A:LateUpdate" }, Log);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var go = new SceneObject("A");
        // The object is still alive inside the callback and even gets its LateUpdate; OnDisable
        // and OnDestroy follow at the end of the same frame.
        go.AddComponent<Probe>().onUpdate = p => { Component.Destroy(p.gameObject); Assert.False(p.IsDestroyed); };
        _host.Frame(0.01f);
        Assert.Equal(new[] { "A:Awake", "A:OnEnable", "A:Start", "A:Update", "A:LateUpdate", "A:OnDisable", "A:OnDestroy" }, Log);
        Assert.True(go.IsDestroyed);

        Log.Clear();
        _host.RunFrames(2);
        Assert.Empty(Log);
    }

    [Fact]
    public void A_component_added_during_update_starts_on_the_next_frame()
    {
        var go = new SceneObject("A");
        bool added = false;
        go.AddComponent<Probe>().onUpdate = p =>
        {
            // Without this guard the second frame would add another component and its hooks would
            // upset the expected log.
            if (added) return;
            added = true;
            p.gameObject.AddComponent<Other>().name = "A";
        };
        _host.Frame(0.005f);
        // The newcomer woke inside A's Update (Other logs as "A" too), but gets no frame hooks before its Start.
        Assert.Equal(new[] { "A:Awake", "A:OnEnable", "A:Start", "A:Update", "A:Awake", "A:OnEnable", "A:LateUpdate" }, Log);

        Log.Clear();
        _host.Frame(0.005f);
        Assert.Equal(new[] { "A:Start", "A:Update", "A:Update", "A:LateUpdate", "A:LateUpdate" }, Log);
    }

    [Fact]
    public void Deactivation_disables_and_reactivation_enables_without_a_second_start()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.transform.SetParent(parent.transform, false);
        child.AddComponent<Probe>();
        _host.Frame(0.01f);

        Log.Clear();
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        // With a fixed step of 0.02 s, the three 0.01 s frames reach it here, while the child is
        // off, which is why the expected log has no FixedUpdate.
        _host.Frame(0.01f);
        parent.SetActive(true);
        _host.Frame(0.01f);
        Assert.Equal(new[] { "C:OnDisable", "C:OnEnable", "C:Update", "C:LateUpdate" }, Log);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_only_when_the_object_is_activated()
    {
        var go = new SceneObject("A");
        go.SetActive(false);
        var probe = go.AddComponent<Probe>();
        // Awake ignores this flag, but OnEnable and Start need both an active object and an
        // enabled component, so the test throws the two switches one at a time.
        probe.enabled = false;
        _host.Frame(0.01f);
        Assert.Empty(Log);

        go.SetActive(true);
        Assert.Equal(new[] { "A:Awake" }, Log);
        _host.Frame(0.01f);
        Assert.Equal(new[] { "A:Awake" }, Log);

        probe.enabled = true;
        _host.Frame(0.01f);
        Assert.Equal(new[] { "A:Awake", "A:OnEnable", "A:Start", "A:Update", "A:LateUpdate" }, Log);
    }

    [Fact]
    public void An_instantiated_tree_wakes_parents_before_children_once_all_of_it_exists()
    {
        var template = SceneObject.CreateTemplate("Root");
        template.AddComponent<Probe>();
        var child = SceneObject.CreateTemplate("Child");
        child.transform.SetParent(template.transform, false);
        child.AddComponent<Probe>();
        // Components added to templates do not wake, so the log stays empty until the tree is
        // instantiated.
        Assert.Empty(Log);

        Scene.Instantiate(template);
        Assert.Equal(new[] { "Root:Awake", "Root:OnEnable", "Child:Awake", "Child:OnEnable" }, Log);
    }
}
