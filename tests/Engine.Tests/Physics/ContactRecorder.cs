/*
 * Keeps the colliders and reports it receives, in order of arrival and without dropping repeats,
 * so that tests can check how many came and whether they are the same objects.
 */
using Snugfit.Engine;

namespace Engine.Tests.Physics;

/// <summary>Writes down every physics report its object receives.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<Collider> Entered = new();
    public readonly List<Collider> Exited = new();
    public readonly List<Collision> Collisions = new();

    protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other);
    protected internal override void OnTriggerExit(Collider other) => Exited.Add(other);
    protected internal override void OnCollisionEnter(Collision collision) => Collisions.Add(collision);
}
