namespace Snugfit.Engine;

/// <summary>
/// What <see cref="Tween"/> and <see cref="Sequence"/> share, so that the fluent settings keep the
/// handle's own type (<c>Tweens.Sequence().SetLoops(-1)</c> is still a Sequence). Only the engine
/// implements it.
/// </summary>
public interface ITweenHandle
{
    internal TweenCore? Core { get; }
}
