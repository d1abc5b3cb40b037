using System.Collections;

namespace TalvexCoroutine;

/// <summary>The keyed-routine operations written on the routine itself.</summary>
public static class EnumeratorExtensions
{
    public static void StartCoroutine(this IEnumerator iEnumerator, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(iEnumerator, overrideIfExists, onFinished);

    public static void StartCoroutine(this IEnumerator iEnumerator, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(iEnumerator, key, overrideIfExists, onFinished);

    /// <summary>Stops the routine registered under this routine's generated key.</summary>
    public static void StopCoroutine(this IEnumerator iEnumerator) => CoroutineController.StopCoroutine(iEnumerator);

    /// <summary>Stops whatever is registered under <paramref name="key"/>; the routine itself is not consulted.</summary>
    public static void StopCoroutine(this IEnumerator iEnumerator, string? key) => CoroutineController.StopCoroutine(key);
}
