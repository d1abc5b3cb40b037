namespace TalvexGM.Models;

/// <summary>Where the final quality level came from.</summary>
public enum LiveTuneSource
{
    /// <summary>No level chosen in this run, or a stored one.</summary>
    None = 0,

    /// <summary>The service's level was kept.</summary>
    Remote = 1,

    /// <summary>Measured on the device.</summary>
    Runtime = 2,
}
