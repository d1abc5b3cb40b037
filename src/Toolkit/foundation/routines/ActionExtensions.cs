namespace TalvexCoroutine;

/// <summary>The real-time timer written on the action itself.</summary>
public static class ActionExtensions
{
    public static void DoAfterGivenTime(this Action action, float time, string? key = null) =>
        CoroutineController.DoAfterGivenTime(time, action, key, overrideIfExists: false, ignoreTimeScale: true);
}
