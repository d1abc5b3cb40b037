namespace Snugfit.Engine;

/// <summary>
/// Contact reports made ahead, while a level is made (each body joining the simulation tops the
/// stock up), so that the first touches in play make none. A handler may keep the report it gets,
/// so a report is handed out once and never comes back; past the stock, reports are made as needed.
/// </summary>
internal sealed class CollisionStock
{
    /// <summary>Reports kept ready: more than a level of this game hands out, as a rule.</summary>
    public const int Target = 64;

    private readonly Stack<Collision> _fresh = new(Target);

    /// <summary>Reports ready to hand out.</summary>
    public int Count => _fresh.Count;

    public void TopUp()
    {
        while (_fresh.Count < Target) _fresh.Push(new Collision());
    }

    /// <summary>A fresh report filled for <paramref name="self"/>, never handed out before.</summary>
    public Collision Take(Collider self, Collider other, System.Numerics.Vector3 point, System.Numerics.Vector3 normal, System.Numerics.Vector3 relativeVelocity) =>
        (_fresh.Count > 0 ? _fresh.Pop() : new Collision()).Fill(self, other, point, normal, relativeVelocity);
}
