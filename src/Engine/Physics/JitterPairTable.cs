using System.Reflection;
using Jitter2.Collision;

namespace Bounceline.Engine.Physics;

/// <summary>
/// Jitter keeps the broad phase's candidate pairs in an open-addressing table of at least 16,384 slots
/// and reads every slot on every step: about 25 µs a step on its own for a game scene that holds a few
/// hundred pairs. A new world's table is made small; Jitter grows it again by itself when the pairs
/// outgrow it. The table is not public, so this reaches it by name and leaves the world as it is when
/// a Jitter release has changed it.
/// </summary>
internal static class JitterPairTable
{
    /// <summary>Slots of a new world's table: room for 512 pairs before Jitter grows it.</summary>
    public const int StartSlots = 1024;

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly MethodInfo? ResizeMethod =
        PairsField?.FieldType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);

    /// <summary>Shrinks an empty tree's pair table; false when this Jitter has no such table.</summary>
    public static bool TryShrink(DynamicTree tree, int slots = StartSlots)
    {
        if (PairsField is null || ResizeMethod is null || tree.HashSetInfo.Count != 0)
            return false;
        try
        {
            ResizeMethod.Invoke(PairsField.GetValue(tree), [slots]);
            return tree.HashSetInfo.TotalSize == slots;
        }
        catch (TargetInvocationException)
        {
            return false;
        }
    }
}
