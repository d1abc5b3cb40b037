using System.Collections;

namespace TalvexCoroutine;

/// <summary>
/// A routine that waits a frame at a time while its condition holds and ends in the first step in
/// which it does not, as <c>while (condition()) yield return null;</c> would. It keeps no state of
/// its own, so one can be started over and over (see <see cref="TalCoroutine.Rearm"/>).
/// </summary>
public sealed class FramesWhile : IEnumerator
{
    private readonly Func<bool> _condition;

    public FramesWhile(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public object? Current => null;

    public bool MoveNext() => _condition();

    public void Reset() { }
}
