namespace Snugfit.Engine;

/// <summary>Free cores of one kind. Main thread only, like everything the loop drives.</summary>
internal static class TweenPool<T> where T : TweenCore, new()
{
    private static readonly Stack<T> Free = new(64);

    internal static T Get() => Free.Count > 0 ? Free.Pop() : new T();

    internal static void Return(T core) => Free.Push(core);

    internal static int FreeCount => Free.Count;
}
