using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace Snugfit.Engine;

/// <summary>
/// Sizes a new Jitter body's own sets of contacts and connected bodies while its level is made.
/// Jitter makes them empty and grows them at the body's first touches, so a level's first landings
/// in play would allocate; room for a few contacts up front keeps the steps of play allocation-free.
/// </summary>
internal static class JitterBodyCapacity
{
    /// <summary>Touches a body of this game has at once, as a rule (a product in its place, a box on the table).</summary>
    public const int Contacts = 8;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    public static void Reserve(RigidBody body)
    {
        ContactsOf(body).EnsureCapacity(Contacts);
        var connections = ConnectionsOf(body);
        if (connections.Capacity < Contacts) connections.Capacity = Contacts;
    }
}
