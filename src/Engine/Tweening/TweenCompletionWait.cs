namespace Snugfit.Engine;

/// <summary>Routine wait on a tween: ends when it completes (or, if asked, only when it dies).</summary>
public sealed class TweenCompletionWait : CustomYieldInstruction
{
    private readonly Tween _tween;
    private readonly bool _untilKilled;

    public TweenCompletionWait(Tween tween, bool untilKilled = false)
    {
        _tween = tween;
        _untilKilled = untilKilled;
    }

    public override bool keepWaiting => _tween.IsActive() && (_untilKilled || !_tween.IsComplete());
}
