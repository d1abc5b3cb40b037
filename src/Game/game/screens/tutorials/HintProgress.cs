using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Scripts.Controllers;

/// <summary>
/// How often the player has done each taught gesture successfully, kept in the preferences store
/// so a hint that was learned stays quiet after a restart.
/// </summary>
public static class HintProgress
{
    /// <summary>Successful gestures after which a hint only comes back for an idle player.</summary>
    public const int LearnedAfter = 3;

    public const string KeyPrefix = "HintLearned.";

    public static string KeyOf(HintKind kind) => kind switch
    {
        HintKind.Drag => KeyPrefix + "Drag",
        HintKind.Release => KeyPrefix + "Release",
        _ => KeyPrefix + "Lid",
    };

    public static int Count(HintKind kind) => PlayerPrefs.GetInt(KeyOf(kind));

    public static bool IsLearned(HintKind kind) => Count(kind) >= LearnedAfter;

    /// <summary>One more success; counting stops once the hint is learned.</summary>
    public static void Note(HintKind kind)
    {
        int n = Count(kind);
        if (n < LearnedAfter) PlayerPrefs.SetInt(KeyOf(kind), n + 1);
    }
}
