namespace Game.Scripts.Helpers;

/// <summary>
/// The rewarded-video ad network as the result screen sees it: whether a video can be shown now,
/// and showing it with a callback that tells whether it was watched to the end.
/// </summary>
public interface IRewardedVideo
{
    bool IsReady { get; }

    void Show(Action<bool> onFinished);
}
