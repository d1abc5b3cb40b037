using Game.Scripts.Models;
using TalvexNavigation.Models;

namespace Game.Scripts.Views;

public class GameOverPanelParams : PanelParams
{
    public bool IsSuccess;
    public int EarnedCoin;
    public Action? OnCompleted;

    public GameOverPanelParams(bool isSuccess, int earnedCoin, Action? onCompleted) : base(GameContentTypes.GameOverPanel)
    {
        IsSuccess = isSuccess;
        EarnedCoin = earnedCoin;
        OnCompleted = onCompleted;
    }
}
