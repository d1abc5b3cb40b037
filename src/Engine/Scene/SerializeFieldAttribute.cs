namespace Snugfit.Engine;

/// <summary>
/// Marks a private field as set with the scene: templates fill it and cloning copies it. Public
/// instance fields are scene-set without the mark; everything else is runtime state and starts
/// fresh in every clone.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
