using Snugfit.Engine;

namespace TalvexNavigation;

/// <summary>The start-up of the advertising screens; this game shows no advertisements, so there is nothing to start.</summary>
public static class AdUiController
{
    [RunOnLoad]
    internal static void Initialize()
    {
    }
}
