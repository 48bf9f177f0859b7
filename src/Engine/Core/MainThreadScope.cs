namespace Bounceline.Engine.Core;

/// <summary>The main thread's state entered by <see cref="Runtime.EnterMainThread"/>; disposing restores the caller's context.</summary>
public readonly struct MainThreadScope : IDisposable
{
    private readonly SynchronizationContext? _previous;

    internal MainThreadScope(SynchronizationContext? previous)
    {
        _previous = previous;
    }

    public void Dispose() => SynchronizationContext.SetSynchronizationContext(_previous);
}
