/*
 * Copies an object tree in four passes: build every object and shallow component copy, redirect
 * references, call the cloned hook, then register the copies with Runtime. CloneTree fills a map
 * from each original to its copy and a list of component pairs, and the later passes work from
 * these two. The order matters, since a reference can be redirected only when its target is in the
 * map, and registration can lead to Awake. Runtime.Instantiate wraps the call in a batch, so there
 * Awake waits until the copy is posed.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Bounceline.Engine.Core;

/// <summary>
/// Copies an object tree with its components' fields. References to objects and components inside
/// the copied tree point at their copies; references outside it are kept. Lists and arrays are
/// copied, so copies never share them.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// A delegate that takes the instance as its argument, so cloning a component needs no
    /// reflective invoke. The copy has the original's runtime type, and no constructor runs.
    /// </summary>
    private static readonly Func<object, object> CloneShallow = CreateMemberwiseClone();
    /// <summary>
    /// Holds the result of FindFields for each component type, so the reflection search is not
    /// repeated for every clone.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsToFix = new();

    private static Func<object, object> CreateMemberwiseClone()
    {
        // MemberwiseClone is protected, hence the NonPublic flag.
        var method = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
        return (Func<object, object>)Delegate.CreateDelegate(typeof(Func<object, object>), method);
    }

    public static GameObject Clone(Runtime runtime, GameObject original)
    {
        // Keys are compared by identity, so a component type that overrides Equals cannot be
        // mistaken for another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Copy)>();
        var root = CloneTree(runtime, original, null, map, pairs);
        // Waits for the whole tree, as a component on the root may refer to an object several
        // levels down.
        foreach (var (_, copy) in pairs)
            FixReferences(copy, map);
        foreach (var (source, copy) in pairs)
            copy.CallOnCloned(source);
        foreach (var (_, copy) in pairs)
            runtime.OnComponentAdded(copy);
        return root;
    }

    private static GameObject CloneTree(Runtime runtime, GameObject source, Transform? parent,
        Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        // The false makes the copy a live object even when the source is a template.
        var copy = runtime.CreateObjectInternal(source.Name, false);
        copy.Tag = source.Tag;
        copy.SetLayerSilently(source.Layer);
        if (parent is not null)
            parent.AttachClonedChild(copy.Transform);
        copy.Transform.CopyLocalPoseFrom(source.Transform);
        // Uses the source's own flag, not the derived one. A template has ActiveSelf true and
        // ActiveInHierarchy false, and its copy must come out active.
        copy.InitActiveForClone(source.ActiveSelf);
        map[source] = copy;
        // The component loop skips the Transform, which the new object already has, so it is
        // mapped here.
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            if (c is Transform || c.IsDestroyed)
                continue;
            // Until FixReferences runs, the clone shares its lists and arrays with the original
            // and points at the original's objects.
            var clone = (Component)CloneShallow(c);
            // The shallow copy also carries lifecycle flags; with _awoken still set, Activate
            // would never call Awake on the clone.
            clone.ResetLifecycleForClone();
            copy.AddClonedComponent(clone);
            map[c] = clone;
            pairs.Add((c, clone));
        }
        foreach (var child in source.Transform.Children)
            CloneTree(runtime, child.GameObject, copy.Transform, map, pairs);
        return copy;
    }

    private static void FixReferences(Component copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsToFix.GetOrAdd(copy.GetType(), FindFields))
        {
            var value = field.GetValue(copy);
            if (value is null)
                continue;
            field.SetValue(copy, Remap(value, field.FieldType, map));
        }
    }

    // A list's type comes from a component's field: a List<T> the component's own code made, so the
    // instantiation is in the program. Its constructor taking a capacity is not, unless named: an
    // ahead-compiled build has no List<Vector3>(int) to call by reflection otherwise (a ragdoll's lists).
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The list's type is a List<T> the component's code made; its constructors are kept by the DynamicDependency.")]
    private static object Remap(object value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case Component or GameObject:
                // A target inside the tree is replaced by its copy; one outside, such as a shared
                // manager object, is not in the map and stays.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
                {
                    // The clone is shallow, which is enough for elements such as numbers; elements
                    // that may point into the tree are redirected one by one below.
                    var copy = (Array)array.Clone();
                    if (IsReference(array.GetType().GetElementType()!))
                    {
                        for (var i = 0; i < copy.Length; i++)
                        {
                            var item = copy.GetValue(i);
                            if (item is not null && map.TryGetValue(item, out var m))
                                copy.SetValue(m, i);
                        }
                    }
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    // Builds the same List<T> type as the original, so the result fits the field,
                    // with room for all the items.
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    // The map compares by identity, so a boxed value such as an int never matches
                    // and is added unchanged.
                    foreach (var item in list)
                        copy.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                    return copy;
                }
            default:
                return value;
        }
    }

    private static bool IsReference(Type t) => typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject);

    // Every component type lives in one of the program's own assemblies, which a trimmed or ahead-compiled
    // build keeps whole, fields and metadata included.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component types come from the program's own assemblies, which the published build keeps whole.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Component types come from the program's own assemblies, which the published build keeps whole.")]
    private static FieldInfo[] FindFields(Type type)
    {
        var fields = new List<FieldInfo>();
        // GetFields does not return the private fields of base types, so each level is read by
        // itself. The walk stops before Component, whose own fields are therefore never
        // redirected.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsReference(f.FieldType) || IsCollection(f.FieldType))
                    fields.Add(f);
            }
        }
        return fields.ToArray();
    }

    private static bool IsCollection(Type t) =>
        t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));
}
