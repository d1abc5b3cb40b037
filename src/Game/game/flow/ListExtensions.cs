/*
 * Picks random elements, shuffles in place and finds an item by reference in an IList, drawing its
 * randomness from the engine's Random.Range.
 */
namespace Game.Scripts.Helpers;

public static class ListExtensions
{
    public static T GetRandomElement<T>(this IList<T> ts, Func<T, bool>? predicate = null) =>
        GetRandomElement(ts, 0, ts.Count, predicate);

    public static T GetRandomElement<T>(this IList<T> ts, int startIndex, int endIndex, Func<T, bool>? predicate = null)
    {
        if (predicate != null)
        {
            // The predicate is a preference, not a guarantee: after 100 rejected draws, the last
            // draw below ignores it and may return an element that does not match.
            for (int i = 0; i < 100; i++)
            {
                var candidate = ts[Snugfit.Engine.Random.Range(startIndex, endIndex)];
                if (predicate(candidate)) return candidate;
            }
        }
        return ts[Snugfit.Engine.Random.Range(startIndex, endIndex)];
    }

    public static void Shuffle<T>(this IList<T> ts)
    {
        for (int i = 0; i < ts.Count - 1; i++)
        {
            // Starts at i, so positions already settled are not touched again.
            int j = Snugfit.Engine.Random.Range(i, ts.Count);
            (ts[i], ts[j]) = (ts[j], ts[i]);
        }
    }

    public static int IndexOf<T>(this IList<T> ts, object o)
    {
        for (int i = 0; i < ts.Count; i++)
            if (ReferenceEquals(ts[i], o)) return i;
        return -1;
    }
}
