namespace Snugfit.Engine;

/// <summary>The stored type of a preference entry; the numbers are what the file keeps.</summary>
internal enum PrefKind
{
    Int = 0,
    Long = 1,
    Float = 2,
    Bool = 3,
    String = 4,
}
