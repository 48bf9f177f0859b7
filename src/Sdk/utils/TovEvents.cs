/*
 * Walks a delegate's invocation list and calls each entry in its own try block, because invoking
 * the combined delegate would end at the first exception. The Raise overloads differ only in how
 * many arguments they pass on, and they share Failed for logging. Handlers run synchronously on
 * the caller's thread, so Raise returns after the last one.
 */
namespace Tovra.Gm.Utils;

/// <summary>
/// Raises an event handler by handler, in the order they were added: one that fails is logged
/// and neither stops the others nor reaches the code that raised the event.
/// </summary>
internal static class TovEvents
{
    public static void Raise(Action? handlers, TovLog log, string name)
    {
        // An event without subscribers is null, so raising it does nothing.
        if (handlers is null)
            return;
        // Delegates are immutable, so a handler that subscribes or unsubscribes during the loop
        // affects the next raise, not this one.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Failed(log, name, e);
            }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T value, TovLog log, string name)
    {
        if (handlers is null)
            return;
        // Each handler gets the same value; if it is a mutable object, later handlers see earlier
        // ones' changes.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)handler)(value);
            }
            catch (Exception e)
            {
                Failed(log, name, e);
            }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second, TovLog log, string name)
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2>)handler)(first, second);
            }
            catch (Exception e)
            {
                Failed(log, name, e);
            }
        }
    }

    public static void Raise<T1, T2, T3>(Action<T1, T2, T3>? handlers, T1 first, T2 second, T3 third, TovLog log, string name)
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2, T3>)handler)(first, second, third);
            }
            catch (Exception e)
            {
                Failed(log, name, e);
            }
        }
    }

    /// <summary>
    /// Appending the exception itself puts its type, message and stack trace in the line.
    /// </summary>
    private static void Failed(TovLog log, string name, Exception e) => log.Error("A handler of " + name + " failed: " + e);
}
