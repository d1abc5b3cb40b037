using Snugfit.Engine;

namespace Engine.Tests.Scenes;

/// <summary>
/// A copy made inactive ahead of its time stays asleep, out of sight and out of the physics until it is
/// switched on, and then wakes exactly as a copy made at that moment would.
/// </summary>
public sealed class PreparedInstanceTests : IDisposable
{
    private static readonly List<string> Log = new();
    private readonly HeadlessHost _host = new();

    public PreparedInstanceTests() => Log.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>Notes its hooks and, on waking, how many probes it finds below itself.</summary>
    public class Counter : Component
    {
        public int foundBelow = -1;

        protected internal override void Awake()
        {
            foundBelow = GetComponentsInChildren<Counter>().Length - 1;
            Log.Add($"{name}:Awake");
        }

        protected internal override void OnEnable() => Log.Add($"{name}:OnEnable");
        protected internal override void Start() => Log.Add($"{name}:Start");
        protected internal override void Update() => Log.Add($"{name}:Update");
    }

    private const string Tree = """
        {
          "name": "Root",
          "components": [ { "type": "Counter" } ],
          "children": [
            { "name": "Child", "components": [ { "type": "Counter" }, { "type": "BoxCollider" } ],
              "children": [ { "name": "Grandchild", "components": [ { "type": "Counter" } ] } ] },
            { "name": "Off", "active": false, "components": [ { "type": "Counter" } ] }
          ]
        }
        """;

    private static List<string> Hooks(string hook) => Log.Where(l => l.EndsWith(":" + hook, StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_prepared_copy_sleeps_until_switched_on_and_then_wakes_as_a_fresh_copy_would()
    {
        var template = Resources.ParseTemplate(Tree, "Tree.json");
        var fresh = Scene.Instantiate(template);
        var freshLog = Log.ToList();
        var freshFound = fresh.GetComponentsInChildren<Counter>(includeInactive: true).Select(c => c.foundBelow).ToList();
        Scene.Destroy(fresh);
        _host.Frame(0.02f);
        Log.Clear();

        var prepared = Scene.InstantiateInactive(template);
        _host.RunFrames(3);
        Assert.Empty(Log);
        Assert.False(prepared.activeInHierarchy);
        Assert.Null(Scene.FindObjectOfType<Counter>());
        Assert.False(Snugfit.Engine.Physics.Raycast(new System.Numerics.Vector3(0, 5, 0), -System.Numerics.Vector3.UnitY, 10f));

        Scene.ActivatePrepared(prepared);
        Assert.Equal(freshLog, Log);
        // Each Awake saw the active probes below it, as in a fresh copy; the switched-off child stays off.
        Assert.Equal(freshFound, prepared.GetComponentsInChildren<Counter>(includeInactive: true).Select(c => c.foundBelow).ToList());
        Assert.Equal(new[] { "Root:Awake", "Child:Awake", "Grandchild:Awake" }, Hooks("Awake"));
        Assert.False(prepared.transform.Find("Off")!.gameObject.activeInHierarchy);
        Assert.True(Snugfit.Engine.Physics.Raycast(new System.Numerics.Vector3(0, 5, 0), -System.Numerics.Vector3.UnitY, 10f));

        Log.Clear();
        _host.Frame(0.01f);
        Assert.Equal(new[] { "Root:Start", "Child:Start", "Grandchild:Start" }, Hooks("Start"));
        Assert.Equal(3, Hooks("Update").Count);
    }

    [Fact]
    public void Only_objects_of_the_running_world_can_be_switched_on()
    {
        var template = Resources.ParseTemplate(Tree, "Tree.json");
        Assert.Throws<InvalidOperationException>(() => Scene.ActivatePrepared(template));
    }
}
