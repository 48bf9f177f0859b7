using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Bounceline.Engine.Hosting;

/// <summary>
/// Compiles the methods of some assemblies ahead of their first call, on a background thread of low
/// priority. Every method is compiled once, fully optimized, when first called; a path first taken
/// in the middle of play (the first knock-down brings a ragdoll's joints into the solver) otherwise
/// stalls that frame by the time it takes to compile, tens of milliseconds. Only compiles: it runs no
/// code and touches no state, so it is safe beside the main thread. A program compiled ahead of time
/// (Native AOT) has no compiler at run time and nothing left to compile: there it does nothing.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Starts compiling; the task ends with the number of methods compiled.</summary>
    public static Task<int> Start(params Assembly[] assemblies)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported)
            return Task.FromResult(0);
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => done.SetResult(CompileAll(assemblies)))
        {
            IsBackground = true,
            Name = "code warm-up",
            Priority = ThreadPriority.Lowest,
        };
        thread.Start();
        return done.Task;
    }

    // It lists the types that are there, to compile them: a type or method trimmed away is one nothing
    // calls, and needs no compiling.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only compiles the methods the program kept; what was trimmed away is never called.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Only compiles the methods the program kept; what was trimmed away is never called.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only compiles the methods the program kept; what was trimmed away is never called.")]
    internal static int CompileAll(IEnumerable<Assembly> assemblies)
    {
        var compiled = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = Array.FindAll(e.Types, static t => t is not null)!;
            }
            foreach (var type in types)
            {
                // a generic type's code depends on its arguments: there is nothing to compile ahead
                if (type.ContainsGenericParameters || type.IsInterface)
                    continue;
                foreach (var method in type.GetMethods(Declared))
                    compiled += Compile(method) ? 1 : 0;
                foreach (var constructor in type.GetConstructors(Declared))
                    compiled += Compile(constructor) ? 1 : 0;
            }
        }
        return compiled;
    }

    private static bool Compile(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.IsConstructor && method.IsStatic
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
            return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException
            or BadImageFormatException or TypeLoadException or MissingMethodException or InvalidProgramException)
        {
            // a method the runtime will not compile on its own (a special stub, a bad signature)
            return false;
        }
    }
}
