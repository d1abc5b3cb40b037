using Game.Scripts.Models;
using Snugfit.Engine;
using TalvexGM;
using VelStats;

namespace Game.Scripts.Controllers;

/// <summary>
/// Keeps a won level the moment its result screen shows it, so that a game killed at any moment
/// neither replays the level nor loses or doubles its reward: opening the screen stores, in one
/// transaction, the end of the level's progress step, the next level number and the drawn reward
/// as unclaimed; paying the reward adds the coins and clears the unclaimed reward in another. An
/// unclaimed reward found at start was left by a game that ended on its result screen, and is paid.
/// </summary>
public static class WinLedger
{
    /// <summary>The unclaimed reward's entry in the preferences store: the coins, 0 when none.</summary>
    public const string UnclaimedRewardsKey = VelStats.StatKeys.UnclaimedRewards;

    /// <summary>The coins won and not yet paid.</summary>
    public static int UnclaimedReward => Math.Max(0, PlayerPrefs.GetInt(UnclaimedRewardsKey, 0));

    /// <summary>Stores the won level: its progress step stopped as won, the next level, the reward unclaimed.</summary>
    public static void KeepWin(int reward)
    {
        // A level played for a look (--level) keeps nothing: the next round is the same level.
        if (GameController.FixedLevel != null) return;
        PlayerPrefs.RunInTransaction(reward, static reward =>
        {
            TalGm.PlayerProgress?.StopProgress(1);
            PlayerData.Instance.PlayerLevel += 1;
            PlayerPrefs.SetInt(UnclaimedRewardsKey, Math.Max(0, reward));
            PlayerStats.SaveDirtyStats();
        });
    }

    /// <summary>
    /// A level that could not be played: its progress step stopped as failed but moving on (status 2)
    /// and the level number advanced, together, so that the level and the tracker's counter stay in step.
    /// </summary>
    public static void SkipLevel()
    {
        if (GameController.FixedLevel != null) return;
        PlayerPrefs.RunInTransaction(() =>
        {
            // The step never started (the level never showed): it is started to be stopped.
            TalGm.PlayerProgress?.StartProgress();
            TalGm.PlayerProgress?.StopProgress(2);
            PlayerData.Instance.PlayerLevel += 1;
            PlayerStats.SaveDirtyStats();
        });
    }

    /// <summary>Pays <paramref name="coins"/> and clears the unclaimed reward, together.</summary>
    public static void PayReward(int coins)
    {
        PlayerPrefs.RunInTransaction(coins, static coins =>
        {
            PlayerData.Instance.CurrencyAmount += coins;
            if (PlayerPrefs.HasKey(UnclaimedRewardsKey)) PlayerPrefs.SetInt(UnclaimedRewardsKey, 0);
            PlayerStats.SaveDirtyStats();
        });
    }

    /// <summary>At start: pays the reward of a result screen that a kill closed before the coins landed.</summary>
    public static void PayLeftOverReward()
    {
        int reward = UnclaimedReward;
        if (reward <= 0) return;
        EngineLog.Log($"WinLedger: paying the {reward} coins of a reward the last run had shown but not paid");
        PayReward(reward);
    }
}
