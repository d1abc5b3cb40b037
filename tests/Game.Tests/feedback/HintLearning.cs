using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Tests.Feedback;

/// <summary>The stored hint counts are process-wide: each test starts from a player who learned nothing.</summary>
internal static class HintLearning
{
    public static void Forget()
    {
        foreach (var kind in Enum.GetValues<HintKind>()) PlayerPrefs.DeleteKey(HintProgress.KeyOf(kind));
    }

    public static void LearnAll()
    {
        foreach (var kind in Enum.GetValues<HintKind>()) PlayerPrefs.SetInt(HintProgress.KeyOf(kind), HintProgress.LearnedAfter);
    }
}
