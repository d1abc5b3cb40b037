using Snugfit.Engine;

namespace Engine.Tests.Platform;

/// <summary>A bare component to run test routines on.</summary>
public sealed class RoutineHost : Component
{
}
