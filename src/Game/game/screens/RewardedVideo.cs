namespace Game.Scripts.Helpers;

/// <summary>
/// Where the game reaches its rewarded videos. The desktop build has no ad network, so the
/// default source is never ready; tests (or a later ad integration) put another one in.
/// </summary>
public static class RewardedVideo
{
    private static IRewardedVideo _current = Unavailable.Instance;

    public static IRewardedVideo Current
    {
        get => _current;
        set => _current = value ?? Unavailable.Instance;
    }

    /// <summary>Back to the desktop default (no videos).</summary>
    public static void Reset() => _current = Unavailable.Instance;

    private sealed class Unavailable : IRewardedVideo
    {
        public static readonly Unavailable Instance = new();

        public bool IsReady => false;

        public void Show(Action<bool> onFinished) => onFinished?.Invoke(false);
    }
}
