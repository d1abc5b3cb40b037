namespace Game.Scripts.Controllers;

/// <summary>
/// Hands the memory the collector holds on to, but no longer uses, back to the system. The game
/// itself makes little garbage (nothing while a level is played, a few megabytes per level swap),
/// so collections are rare and the collector keeps what it once took: free regions and a widened
/// young generation, about ten megabytes more after a hundred levels than after ten with the same
/// live objects. Called once per level swap, while the cover is fully down and the scene is not
/// drawn, so its pause (a full compacting collection of a few megabytes, about 7 ms here) lands in
/// a frame that has little else to do.
/// </summary>
public static class SpareMemory
{
    /// <summary>How many times memory was given back in this run.</summary>
    public static int Releases { get; private set; }

    public static void GiveBack()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Releases++;
    }
}
