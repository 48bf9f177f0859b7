using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Bounceline.Engine.Core;

/// <summary>Which callbacks a component type overrides, found once per type, so the frame loop calls only those.</summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    Overlay = 8,
    Notifications = 16,
}

internal static class CallbackMasks
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> Cache = new();

    public static CallbackMask Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static CallbackMask Compute(Type type)
    {
        var mask = CallbackMask.None;
        if (Overrides(type, "FixedUpdate"))
            mask |= CallbackMask.FixedUpdate;
        if (Overrides(type, "Update"))
            mask |= CallbackMask.Update;
        if (Overrides(type, "LateUpdate"))
            mask |= CallbackMask.LateUpdate;
        if (Overrides(type, "OnOverlay"))
            mask |= CallbackMask.Overlay;
        if (Overrides(type, "OnApplicationPause") || Overrides(type, "OnApplicationFocus")
            || Overrides(type, "OnApplicationQuit"))
            mask |= CallbackMask.Notifications;
        return mask;
    }

    // A component's type comes from its object, so the trimmer cannot see which methods are looked up here.
    // Every component type lives in one of the program's own assemblies (engine, window, SDK, game), which
    // a trimmed or ahead-compiled build keeps whole, methods and metadata included.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component types come from the program's own assemblies, which the published build keeps whole.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Component types come from the program's own assemblies, which the published build keeps whole.")]
    private static bool Overrides(Type type, string method)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component))
                return true;
        }
        return false;
    }
}
