using System.Collections;

namespace Tovra.Gm.Utils;

/// <summary>Short forms of the scheduler's operations, called on the routine.</summary>
public static class EnumeratorExtensions
{
    public static void StartCoroutine(this IEnumerator routine, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(routine, overrideIfExists, onFinished);

    public static void StartCoroutine(this IEnumerator routine, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(routine, key, overrideIfExists, onFinished);

    public static void StopCoroutine(this IEnumerator routine) => CoroutineController.StopCoroutine(routine);

    /// <summary>Stops whatever runs under the key; the routine itself plays no part.</summary>
    public static void StopCoroutine(this IEnumerator routine, string? key) => CoroutineController.StopCoroutine(key);
}
