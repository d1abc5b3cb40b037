using Game.Scripts.Models;
using TalvexCoroutine;
using TalvexNavigation;
using TalvexNavigation.Models;

namespace Game.Scripts.Views;

/// <summary>
/// The result screen. (Start-up stand-in: pays the earned coins and completes after a moment; the
/// real screen with the league table replaces it.)
/// </summary>
public class GameOverPanel : PanelView
{
    public override void Open(PanelParams panelParams)
    {
        base.Open(panelParams);
        if (panelParams is not GameOverPanelParams p) return;
        IsSuccess = p.IsSuccess;
        var coins = p.EarnedCoin >= 0 ? p.EarnedCoin : Snugfit.Engine.Random.Range(100, 200);
        CoroutineController.DoAfterGivenTime(1f, () =>
        {
            PlayerData.Instance.CurrencyAmount += coins;
            p.OnCompleted?.Invoke();
        });
    }
}
