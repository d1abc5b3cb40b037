using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// A few bodies that play a level's physics once, far below the scene, while the start-up screen is
/// up: items of every collider kind fall on a floor and onto each other, a kinematic body pushes
/// through them, a trigger volume fills, and rays are cast, for a set number of fixed steps; then the
/// whole rehearsal removes itself. The first steps of the first level then run code that has already
/// run (compiled, its tables sized) instead of paying for it in play. It has no renderers, and
/// nothing of the scene is near it.
/// </summary>
public sealed class PhysicsRehearsal : Component
{
    /// <summary>Where the rehearsal stands: well away from anything a level puts on its table.</summary>
    public static readonly Vector3 Place = new(0f, -500f, 0f);

    private int _stepsLeft;
    private Rigidbody? _pusher;

    /// <summary>Builds the rehearsal in the running world; it plays <paramref name="fixedSteps"/> fixed steps and goes.</summary>
    public static PhysicsRehearsal Stage(int fixedSteps = 12)
    {
        var root = new SceneObject("Physics rehearsal");
        root.transform.position = Place;
        Part(root, "Floor", new Vector3(0f, -0.25f, 0f)).AddComponent<BoxCollider>().size = new Vector3(8f, 0.5f, 8f);

        Item(root, "Box", new Vector3(0f, 0.3f, 0f)).AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.2f, 0.3f);
        Item(root, "Stacked box", new Vector3(0.05f, 0.7f, 0.02f)).AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        Item(root, "Ball", new Vector3(0.6f, 0.4f, 0f)).AddComponent<SphereCollider>().radius = 0.15f;
        var capsule = Item(root, "Capsule", new Vector3(-0.6f, 0.4f, 0.1f)).AddComponent<CapsuleCollider>();
        capsule.radius = 0.1f;
        capsule.height = 0.5f;
        // A collider off its body's centre, on a child, as products built of parts have.
        var compound = Item(root, "Compound", new Vector3(0f, 0.5f, 0.6f));
        var part = Part(compound, "Part", new Vector3(0.1f, 0f, 0f));
        part.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0f, 0f);
        part.AddComponent<BoxCollider>().center = new Vector3(0f, 0.05f, 0f);

        var volume = Part(root, "Volume", new Vector3(0f, 0.3f, 0f)).AddComponent<BoxCollider>();
        volume.size = new Vector3(1.5f, 0.6f, 1.5f);
        volume.isTrigger = true;

        var rehearsal = root.AddComponent<PhysicsRehearsal>();
        rehearsal._stepsLeft = Math.Max(1, fixedSteps);
        var pusher = Item(root, "Pusher", new Vector3(-1.5f, 0.15f, 0f));
        pusher.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        rehearsal._pusher = pusher.GetComponent<Rigidbody>();
        rehearsal._pusher!.isKinematic = true;
        return rehearsal;
    }

    /// <summary>True until the rehearsal has played its steps and removed itself.</summary>
    public bool IsPlaying => !IsDestroyed && _stepsLeft > 0;

    private static SceneObject Part(SceneObject parent, string name, Vector3 localPosition)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    private static SceneObject Item(SceneObject parent, string name, Vector3 localPosition)
    {
        var go = Part(parent, name, localPosition);
        // Products are swept (speculative contacts); one plain body keeps the discrete path in play too.
        var body = go.AddComponent<Rigidbody>();
        if (name != "Ball") body.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        return go;
    }

    protected internal override void FixedUpdate()
    {
        if (_stepsLeft <= 0) return;
        if (_pusher != null) _pusher.MovePosition(_pusher.position + new Vector3(0.15f, 0f, 0f));
        Physics.Raycast(transform.position + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out _, 5f);
        if (--_stepsLeft == 0) Destroy(gameObject);
    }
}
