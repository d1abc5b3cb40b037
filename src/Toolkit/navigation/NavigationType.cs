namespace TalvexNavigation;

/// <summary>Where a popup request enters the wait list: the back (queue) or the front (stack).</summary>
public enum NavigationType : byte
{
    Queue = 0,
    Stack = 1,
}
