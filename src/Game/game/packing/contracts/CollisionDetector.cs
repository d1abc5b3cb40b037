using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// Passes the contact reports of the collider on its object to whoever listens, so slots and lids
/// can watch a volume without living on it.
/// </summary>
public class CollisionDetector : Component
{
    private Collider? _collider;

    public event Action<Collider>? TriggerEnter;
    public event Action<Collider>? TriggerExit;
    public event Action<Collision>? CollisionEnter;

    public Collider? Collider => _collider;

    protected override void Awake() => _collider = GetComponent<Collider>();

    public void Activate()
    {
        if (_collider != null) _collider.enabled = true;
    }

    public void Deactivate()
    {
        if (_collider != null) _collider.enabled = false;
    }

    protected override void OnTriggerEnter(Collider other) => TriggerEnter?.Invoke(other);

    protected override void OnTriggerExit(Collider other) => TriggerExit?.Invoke(other);

    protected override void OnCollisionEnter(Collision collision) => CollisionEnter?.Invoke(collision);
}
