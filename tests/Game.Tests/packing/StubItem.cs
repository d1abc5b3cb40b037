using System.Numerics;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Tests.Packing;

/// <summary>
/// A bare item for watching volumes: a kinematic box of a chosen type that goes where it is put.
/// Its placed flag is set by the test.
/// </summary>
internal sealed class StubItem : Component, IItem
{
    public event Action<IItem>? Grabbed;

    public ItemType Type { get; set; }
    public ItemData? Data => null;
    public bool HasPlaced { get; set; }
    public bool CanBeGrabbed { get; set; } = true;

    public static StubItem Create(ItemType type, Vector3 position, bool hasPlaced = false, float size = 0.2f)
    {
        var go = new SceneObject("Stub " + type) { layer = 8 };
        go.transform.position = position;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size);
        var stub = go.AddComponent<StubItem>();
        stub.Type = type;
        stub.HasPlaced = hasPlaced;
        return stub;
    }

    public void OnReleased() { }

    public void OnGrabbed() => Grabbed?.Invoke(this);

    public void ToggleGrab(bool toggle) => CanBeGrabbed = toggle;
}
