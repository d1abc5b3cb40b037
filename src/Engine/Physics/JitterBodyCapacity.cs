using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace Snugfit.Engine;

/// <summary>
/// Sizes a new Jitter body's own sets of contacts and connected bodies while its level is made.
/// Jitter makes them empty and grows them at the body's first touches, so a level's first landings
/// in play would allocate; room for a few contacts up front keeps the steps of play allocation-free.
/// The world's own contact tables and per-step lists get their room the same way, as bodies join.
/// </summary>
internal static class JitterBodyCapacity
{
    /// <summary>Touches a body of this game has at once, as a rule (a product in its place, a box on the table).</summary>
    public const int Contacts = 8;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    /// <summary>
    /// Gives each of the world's arbiter tables room for its share of the contacts of
    /// <paramref name="bodies"/> bodies. Jitter spreads its contacts over several tables by the
    /// shapes' ids, which run on over the process, so which table a level's first contacts fill
    /// differs from run to run; room for more than an even share keeps them all from growing in play.
    /// </summary>
    public static void ReserveContactTables(Jitter2.World world, int bodies)
    {
        if (_tablesUnavailable) return;
        try
        {
            var sharded = WorldArbiters!.GetValue(world)!;
            _tables ??= sharded.GetType().GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic)
                ?? throw new MissingFieldException("ShardedDictionary", "dictionaries");
            var tables = (Dictionary<ArbiterKey, Arbiter>[])_tables.GetValue(sharded)!;
            int each = 2 * (bodies * Contacts / 2 / tables.Length) + 4;
            foreach (var table in tables) table.EnsureCapacity(each);
        }
        catch (Exception e) when (e is MissingFieldException or NullReferenceException or InvalidCastException)
        {
            _tablesUnavailable = true;
        }
    }

    // The world's per-step lists of new, dispatched and retired contacts and of contacts sorted for
    // the solver: Jitter keeps them between steps and grows them the first time a step has more.
    private static readonly string[] StepLists = ["deferredArbiters", "dispatchArbiters", "retiredArbiters", "sortedContacts"];
    private static readonly FieldInfo?[] StepListFields = Array.ConvertAll(StepLists,
        n => typeof(Jitter2.World).GetField(n, BindingFlags.Instance | BindingFlags.NonPublic));

    /// <summary>Room in the world's per-step lists for as many contacts as <paramref name="bodies"/> bodies have, as a rule.</summary>
    public static void ReserveStepLists(Jitter2.World world, int bodies)
    {
        int room = Math.Max(64, bodies * Contacts);
        foreach (var field in StepListFields)
        {
            var list = field?.GetValue(world);
            if (list == null) continue;
            var type = list.GetType();
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var capacity = type.GetProperty("Capacity")!;
                if ((int)capacity.GetValue(list)! < room) capacity.SetValue(list, room);
            }
            else if (type.GetField("array", BindingFlags.Instance | BindingFlags.NonPublic) is { } arrayField &&
                     arrayField.GetValue(list) is Array array && array.Length < room)
            {
                // Jitter's own bag: a longer array with what it holds (nothing, between steps) copied over.
                var longer = Array.CreateInstance(array.GetType().GetElementType()!, room);
                Array.Copy(array, longer, array.Length);
                arrayField.SetValue(list, longer);
            }
        }
    }

    private static readonly FieldInfo? WorldArbiters = typeof(Jitter2.World).GetField("arbiters", BindingFlags.Instance | BindingFlags.NonPublic);
    private static FieldInfo? _tables;
    private static bool _tablesUnavailable;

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
