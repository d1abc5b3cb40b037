using TalvexNavigation;

namespace Toolkit.Tests.navigation;

/// <summary>A popup with nothing of its own: the base behaviour only.</summary>
public sealed class TestPopup : PopupView
{
}
