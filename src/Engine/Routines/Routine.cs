using System.Collections;
using Bounceline.Engine.Core;

namespace Bounceline.Engine.Routines;

/// <summary>A running iterator routine. Yielding it from another routine waits until it ends.</summary>
public sealed class Routine
{
    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double Deadline;
    internal object? WaitObject;
    internal int LastStepFrame = -1;

    internal Routine(IEnumerator enumerator, Component? owner)
    {
        Stack.Add(enumerator);
        Owner = owner;
    }

    /// <summary>The component that started it; its routines end with its object.</summary>
    public Component? Owner { get; }

    public bool IsDone { get; internal set; }

    public bool WasStopped { get; internal set; }

    /// <summary>The routine as it was started.</summary>
    public IEnumerator Enumerator => Stack[0];

    internal enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        Until,
        While,
        Instruction,
        Task,
        Routine,
    }
}
