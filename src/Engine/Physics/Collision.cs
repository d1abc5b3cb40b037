namespace Snugfit.Engine;

/// <summary>A solid contact report handed to OnCollisionEnter.</summary>
public partial class Collision
{
}
