using Game.Scripts.Models;
using TalvexNavigation.Models;

namespace Game.Scripts.Views;

public class GameOverPanelParams : PanelParams
{
    public bool IsSuccess;
    public int EarnedCoin;
    public Action? OnCompleted;

    /// <summary>Runs once the screen shows (its texts set), before the player can touch it.</summary>
    public Action? OnOpened;

    public GameOverPanelParams(bool isSuccess, int earnedCoin, Action? onCompleted) : base(GameContentTypes.GameOverPanel)
    {
        IsSuccess = isSuccess;
        EarnedCoin = earnedCoin;
        OnCompleted = onCompleted;
    }
}
