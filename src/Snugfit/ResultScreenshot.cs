using Game.Scripts.Views;
using Snugfit.Engine;
using TalvexNavigation;

namespace Snugfit;

/// <summary>
/// Takes the screenshot of `--screenshot-at result`: once, while the first result screen is up,
/// after its entry animations have settled.
/// </summary>
public class ResultScreenshot : Component
{
    public const float SettleSeconds = 0.4f;

    public string Path = "";
    private double _shownAt = -1;
    private bool _taken;

    protected override void Update()
    {
        if (_taken) return;
        // Settled once the claim button takes presses: the table has climbed, the amount is shown.
        var shown = Nav.Panel?.ActiveView is GameOverPanel panel && panel.ClaimButton is { interactable: true } b && b.gameObject.activeInHierarchy;
        if (!shown)
        {
            _shownAt = -1;
            return;
        }
        if (_shownAt < 0) _shownAt = Time.realtimeSinceStartupAsDouble;
        if (Time.realtimeSinceStartupAsDouble - _shownAt < SettleSeconds) return;
        _taken = true;
        Screenshot.Request(Path);
    }
}
