using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Bounceline.Engine.Physics;

/// <summary>
/// Two settings Jitter does not offer, reached by name in its internals; each leaves the world as it
/// is when a Jitter release has changed what it reaches.
/// <list type="bullet">
/// <item>The broad phase keeps its candidate pairs in an open-addressing table of at least 16,384 slots
/// and reads every slot on every step: about 25 µs a step on its own for a game scene that holds a few
/// hundred pairs. A new world's table is made small; Jitter grows it again when the pairs outgrow it.
/// The busiest frames of the levels' autoplay hold about 110 pairs.</item>
/// <item>A body's sets of contacts and touching bodies start empty and grow on its first contacts, in
/// the middle of play, and so does the set of bodies of the island it heads. A new body gets room for
/// a few at once, while its scene is being built; so do the world's tables of contacts (one per worker
/// thread it could have), and its pool of contact objects is filled up front. So do the world's
/// working lists of a step (contacts sorted for the solver, contacts broken, islands to put to
/// sleep), which otherwise grow at the first crowd of contacts: a knock-down into a pile of balls.</item>
/// <item>The broad phase lists the shapes whose bounds moved out of their margin in a step; that list
/// grows the first time more of them move at once than ever before, which can be minutes into play
/// (a level whose balls all roll at once). It gets room for every shape in the world.</item>
/// <item>Splitting an island searches it from both sides with lists and queues kept per thread, made
/// small on the first split and grown by the first bigger one: the thread that steps a world gets
/// them with room when the world is made.</item>
/// </list>
/// The members are named to the trimmer and the ahead-of-time compiler below, so a published build keeps
/// them; a member this Jitter lacks only turns its setting off.
/// </summary>
[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The members reached by name are kept by the DynamicDependency attributes beside them.")]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The members reached by name are kept by the DynamicDependency attributes beside them.")]
[UnconditionalSuppressMessage("Trimming", "IL2080", Justification = "The members reached by name are kept by the DynamicDependency attributes beside them.")]
internal static class JitterTuning
{
    /// <summary>Slots of a new world's pair table: room for 256 pairs before Jitter grows it (at half full).</summary>
    public const int StartSlots = 512;

    /// <summary>Contacts a new world has room for in each of its tables.</summary>
    public const int ContactsPerTable = 64;

    /// <summary>Contact objects a new world's pool starts with.</summary>
    public const int PooledContacts = 256;

    /// <summary>Contacts and touching bodies a new body has room for.</summary>
    public const int BodyContacts = 8;

    /// <summary>Bodies the island a new body heads has room for: a fallen ragdoll and the balls it lies on.</summary>
    public const int IslandBodies = 32;

    /// <summary>The same for a solid static body, which a floor's many balls all touch.</summary>
    public const int StaticContacts = 32;

    private const BindingFlags Internal = BindingFlags.Instance | BindingFlags.NonPublic;

    private static readonly FieldInfo? PairsField = typeof(DynamicTree).GetField("potentialPairs", Internal);

    [DynamicDependency("Resize", "Jitter2.Collision.PairHashSet", "Jitter2")]
    private static readonly MethodInfo? ResizeMethod = PairsField?.FieldType.GetMethod("Resize", Internal, [typeof(int)]);

    private static readonly FieldInfo? ArbitersField = typeof(Jitter2.World).GetField("arbiters", Internal);

    [DynamicDependency("dictionaries", "Jitter2.DataStructures.ShardedDictionary`2", "Jitter2")]
    private static readonly FieldInfo? ShardsField = ArbitersField?.FieldType.GetField("dictionaries", Internal);

    private static readonly FieldInfo? ArbiterPoolField = typeof(Jitter2.World).GetField("arbiterPool", Internal);

    /// <summary>The world's working lists of a step, and the room each gets.</summary>
    private static readonly (string Field, int Room)[] WorldLists =
    [
        ("sortedContacts", 1024), ("brokenArbiters", 1024), ("deferredArbiters", 256), ("dispatchArbiters", 256),
        ("retiredArbiters", 256), ("sortedConstraints", 256), ("sortedSmallConstraints", 256), ("islandRanges", 256),
        ("islandPool", 128), ("inactivateIslands", 128),
    ];

    private static readonly FieldInfo? MovedField = typeof(DynamicTree).GetField("movedProxies", Internal);

    [DynamicDependency("EnsureCapacity", "Jitter2.DataStructures.SlimBag`1", "Jitter2")]
    private static readonly MethodInfo? MovedReserve = MovedField?.FieldType.GetMethod("EnsureCapacity", Internal, [typeof(int)]);

    /// <summary>The island split's per-thread search lists, and the room each gets.</summary>
    private static readonly (string Field, int Room)[] SplitLists =
    [
        ("leftSearchQueue", SplitRoom), ("rightSearchQueue", SplitRoom), ("visitedBodiesLeft", SplitRoom), ("visitedBodiesRight", SplitRoom),
    ];

    /// <summary>Bodies an island split's search can visit before its lists grow.</summary>
    public const int SplitRoom = 256;

    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields, "Jitter2.Collision.IslandHelper", "Jitter2")]
    private static readonly Type? IslandHelperType = typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper");

    private static readonly FieldInfo? IslandField = typeof(RigidBody).GetField("InternalIsland", Internal);

    private static readonly FieldInfo? IslandBodiesField = typeof(Island).GetField("InternalBodies", Internal);

    private static readonly FieldInfo? ContactsField = typeof(RigidBody).GetField("InternalContacts", Internal);

    private static readonly FieldInfo? ConnectionsField = typeof(RigidBody).GetField("InternalConnections", Internal);

    /// <summary>Shrinks an empty tree's pair table; false when this Jitter has no such table.</summary>
    public static bool TryShrinkPairTable(DynamicTree tree, int slots = StartSlots)
    {
        if (PairsField is null || ResizeMethod is null || tree.HashSetInfo.Count != 0)
            return false;
        try
        {
            ResizeMethod.Invoke(PairsField.GetValue(tree), [slots]);
            return tree.HashSetInfo.TotalSize == slots;
        }
        catch (Exception e) when (e is TargetInvocationException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Gives the broad phase's list of moved shapes room for <paramref name="room"/>; false when this Jitter has no such list.</summary>
    public static bool TryReserveMovedShapes(DynamicTree tree, int room)
    {
        if (MovedField?.GetValue(tree) is not { } moved || MovedReserve is null)
            return false;
        try
        {
            MovedReserve.Invoke(moved, [room]);
            return true;
        }
        catch (Exception e) when (e is TargetInvocationException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Gives the calling thread's island split search lists room; false when this Jitter keeps them otherwise.</summary>
    public static bool TryReserveIslandSplit()
    {
        if (IslandHelperType is null)
            return false;
        var all = true;
        foreach (var (name, room) in SplitLists)
        {
            var field = IslandHelperType.GetField(name, BindingFlags.Static | BindingFlags.NonPublic);
            switch (field?.GetValue(null))
            {
                case Queue<RigidBody> queue:
                    queue.EnsureCapacity(room);
                    break;
                case List<RigidBody> list:
                    list.EnsureCapacity(room);
                    break;
                case null when field?.FieldType == typeof(Queue<RigidBody>):
                    field.SetValue(null, new Queue<RigidBody>(room));
                    break;
                case null when field?.FieldType == typeof(List<RigidBody>):
                    field.SetValue(null, new List<RigidBody>(room));
                    break;
                default:
                    all = false;
                    break;
            }
        }
        return all;
    }

    /// <summary>Gives a new body room for its contacts; false when this Jitter keeps them otherwise.</summary>
    public static bool TryReserveContacts(RigidBody body, int count = BodyContacts)
    {
        if (ContactsField?.GetValue(body) is not HashSet<Arbiter> contacts || ConnectionsField?.GetValue(body) is not List<RigidBody> connections)
            return false;
        contacts.EnsureCapacity(count);
        connections.EnsureCapacity(count);
        if (IslandField?.GetValue(body) is { } island && IslandBodiesField?.GetValue(island) is HashSet<RigidBody> bodies)
            bodies.EnsureCapacity(IslandBodies);
        return true;
    }

    /// <summary>Gives one of the world's lists room, whatever kind of list this Jitter makes it; false when it has no such list.</summary>
    [DynamicDependency("EnsureCapacity", typeof(List<>))]
    [DynamicDependency("EnsureCapacity", typeof(Stack<>))]
    [DynamicDependency("EnsureCapacity", "Jitter2.DataStructures.SlimBag`1", "Jitter2")]
    private static bool ReserveList(Jitter2.World world, string name, int room)
    {
        if (typeof(Jitter2.World).GetField(name, Internal)?.GetValue(world) is not { } list
            || list.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)]) is not { } ensure)
            return false;
        try
        {
            ensure.Invoke(list, [room]);
            return true;
        }
        catch (Exception e) when (e is TargetInvocationException or NotSupportedException)
        {
            // a list that takes no reservation grows as it did
            return false;
        }
    }

    /// <summary>Gives a new world's contact tables room; false when this Jitter keeps them otherwise.</summary>
    public static bool TryReserveWorldContacts(Jitter2.World world, int perTable = ContactsPerTable)
    {
        if (ArbitersField?.GetValue(world) is not { } arbiters || ShardsField?.GetValue(arbiters) is not Dictionary<ArbiterKey, Arbiter>[] tables)
            return false;
        foreach (var table in tables)
            table.EnsureCapacity(perTable);
        var lists = true;
        foreach (var (name, room) in WorldLists)
            lists &= ReserveList(world, name, room);
        if (ArbiterPoolField?.GetValue(world) is not Stack<Arbiter> pool)
            return false;
        try
        {
            while (pool.Count < PooledContacts)
                pool.Push((Arbiter)Activator.CreateInstance(typeof(Arbiter), nonPublic: true)!);
        }
        catch (MissingMethodException)
        {
            return false;
        }
        return lists;
    }
}
