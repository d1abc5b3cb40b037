namespace Snugfit.Engine;

/// <summary>How a rigid body is kept from passing through thin obstacles at speed.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Contacts are found at the end of each step only.</summary>
    Discrete = 0,
    Continuous = 1,
    ContinuousDynamic = 2,
    /// <summary>Contacts are predicted from the velocity, so a fast body is stopped before it overlaps.</summary>
    ContinuousSpeculative = 3,
}
