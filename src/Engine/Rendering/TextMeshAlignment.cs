namespace Snugfit.Engine;

/// <summary>How the lines of a <see cref="TextMesh"/> line up with each other and its origin.</summary>
public enum TextMeshAlignment
{
    Left = 0,
    Center = 1,
    Right = 2,
}
