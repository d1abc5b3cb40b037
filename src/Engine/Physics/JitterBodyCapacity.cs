using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Snugfit.Engine;

/// <summary>
/// Sizes a new Jitter body's own sets of contacts and connected bodies while its level is made.
/// Jitter makes them empty and grows them at the body's first touches, so a level's first landings
/// in play would allocate; room for a few contacts up front keeps the steps of play allocation-free.
/// The world's own contact tables, per-step lists, contact pool, sleeping islands and continuous
/// sweep get their room the same way, as bodies and shapes join.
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

    // The world's per-step lists of new, dispatched, retired and broken contacts and of contacts
    // sorted for the solver: Jitter keeps them between steps and grows them the first time a step has more.
    private static readonly FieldInfo?[] StepListFields = WorldFields("deferredArbiters", "dispatchArbiters", "retiredArbiters", "sortedContacts", "brokenArbiters");

    /// <summary>Room in the world's per-step lists for as many contacts as <paramref name="bodies"/> bodies have, as a rule.</summary>
    public static void ReserveStepLists(Jitter2.World world, int bodies)
    {
        int room = Math.Max(64, bodies * Contacts);
        foreach (var field in StepListFields) GiveRoom(field?.GetValue(world), room);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island Island, bool RaiseEvent)> IslandsToSleepOf(Jitter2.World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPoolOf(Jitter2.World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPoolOf(Jitter2.World world);

    private static bool _worldUnavailable;

    /// <summary>
    /// Room for what a step of <paramref name="bodies"/> bodies uses as a rule: the islands that go to
    /// sleep in one step (each body can be an island of its own, and a level's resting products fall
    /// asleep together), ready contact objects for as many contacts as those bodies have at once
    /// (Jitter makes one for each new contact once its pool of retired ones is empty), and the
    /// search that splits an island of them all.
    /// </summary>
    public static void ReserveSleepAndContacts(Jitter2.World world, int bodies)
    {
        if (_worldUnavailable) return;
        try
        {
            IslandsToSleepOf(world).EnsureCapacity(Math.Max(64, bodies));
            // Each body's island goes back to the pool when islands merge or the body leaves.
            IslandPoolOf(world).EnsureCapacity(bodies);
            // Room in the pool for every contact object coming back too (a level's, as it leaves).
            var pool = ArbiterPoolOf(world);
            pool.EnsureCapacity(bodies * Contacts / 2);
            int target = bodies * Contacts / 2 - world.RawData.Contacts.Length;
            while (pool.Count < target) pool.Push(new Arbiter());
            foreach (var search in IslandSearch) GiveRoom(search?.GetValue(null), bodies);
        }
        catch (Exception e) when (e is MissingFieldException or TargetInvocationException)
        {
            _worldUnavailable = true;
        }
    }

    // The searches Jitter runs (on the thread that steps, or removes bodies and shapes) to split an
    // island in two when a contact between two of its bodies ends: two queues and two lists of
    // visited bodies, kept per thread and grown the first time an island is larger than before.
    private static readonly PropertyInfo?[] IslandSearch = Array.ConvertAll(
        ["LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight"],
        n => typeof(Jitter2.World).Assembly.GetType("Jitter2.Collision.IslandHelper")?.GetProperty(n, BindingFlags.Static | BindingFlags.NonPublic));

    // What a step grows by the number of shapes that move in it: the tree's list of moved leaves and,
    // for the continuous-contact sweep, the swept shapes, the contacts it finds and their pairs, and a
    // query per swept shape (made as the number of swept shapes first reaches it), each with a list of hits.
    private static readonly FieldInfo? MovedLeaves = typeof(DynamicTree).GetField("movedProxies", BindingFlags.Instance | BindingFlags.NonPublic);
    // The tree's stack of freed nodes, two for each shape taken out (its leaf and the leaf's parent):
    // a level's shapes all leave when the level goes.
    private static readonly FieldInfo? FreeNodes = typeof(DynamicTree).GetField("freeNodes", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo?[] SweepFields = WorldFields("ccdShapes", "ccdContacts", "ccdPairs");
    private static readonly FieldInfo? SweepQueries = typeof(Jitter2.World).GetField("ccdQueries", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly Type? SweepQueryType = typeof(Jitter2.World).GetNestedType("CcdQuery", BindingFlags.NonPublic);
    private static readonly FieldInfo? SweepQueryHits = SweepQueryType?.GetField("Hits");

    /// <summary>Hits one swept shape finds in a step, as a rule.</summary>
    public const int SweepHits = 4;

    /// <summary>Room in a step for <paramref name="shapes"/> shapes moving and swept in it, and in the tree for all of them leaving.</summary>
    public static void ReserveMovingShapes(Jitter2.World world, int shapes)
    {
        if (_worldUnavailable) return;
        try
        {
            GiveRoom(MovedLeaves?.GetValue(world.DynamicTree), shapes);
            GiveRoom(FreeNodes?.GetValue(world.DynamicTree), 2 * shapes);
            foreach (var field in SweepFields) GiveRoom(field?.GetValue(world), shapes);
            if (SweepQueryType == null || SweepQueryHits == null || SweepQueries?.GetValue(world) is not System.Collections.IList queries) return;
            while (queries.Count < shapes)
            {
                var query = Activator.CreateInstance(SweepQueryType, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, [world], null)!;
                GiveRoom(SweepQueryHits.GetValue(query), SweepHits);
                queries.Add(query);
            }
        }
        catch (Exception e) when (e is MissingMethodException or InvalidCastException or ArgumentException or TargetInvocationException)
        {
            _worldUnavailable = true;
        }
    }

    private static FieldInfo?[] WorldFields(params string[] names) =>
        Array.ConvertAll(names, n => typeof(Jitter2.World).GetField(n, BindingFlags.Instance | BindingFlags.NonPublic));

    // Room for this many items in one of Jitter's lists, bags or tables, keeping what it holds.
    private static void GiveRoom(object? collection, int room)
    {
        if (collection == null) return;
        var type = collection.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var capacity = type.GetProperty("Capacity")!;
            if ((int)capacity.GetValue(collection)! < room) capacity.SetValue(collection, room);
        }
        else if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(Dictionary<,>) || type.GetGenericTypeDefinition() == typeof(Queue<>) ||
                                      type.GetGenericTypeDefinition() == typeof(Stack<>)))
        {
            type.GetMethod("EnsureCapacity", [typeof(int)])!.Invoke(collection, [room]);
        }
        else if (type.GetField("array", BindingFlags.Instance | BindingFlags.NonPublic) is { } arrayField &&
                 arrayField.GetValue(collection) is Array array && array.Length < room)
        {
            // Jitter's own bag: a longer array with what it holds copied over.
            var longer = Array.CreateInstance(array.GetType().GetElementType()!, room);
            Array.Copy(array, longer, array.Length);
            arrayField.SetValue(collection, longer);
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
