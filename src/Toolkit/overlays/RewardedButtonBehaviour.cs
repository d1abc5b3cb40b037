using Snugfit.Engine;

namespace TalvexNavigation;

/// <summary>Marks a button that offers a rewarded advertisement.</summary>
public class RewardedButtonBehaviour : Component
{
}
