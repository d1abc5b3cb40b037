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

    // Off for good once the fields are not where this Jitter version keeps them (another version).
    private static bool _unavailable;

    public static void Reserve(RigidBody body)
    {
        if (_unavailable) return;
        try
        {
            ContactsOf(body).EnsureCapacity(Contacts);
            var connections = ConnectionsOf(body);
            if (connections.Capacity < Contacts) connections.Capacity = Contacts;
        }
        catch (MissingFieldException)
        {
            // Only the reservation is lost: the sets grow at the first touches, as Jitter makes them.
            _unavailable = true;
        }
    }
}
