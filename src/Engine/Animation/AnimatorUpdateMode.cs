namespace Snugfit.Engine;

/// <summary>Which clock advances an <see cref="Animator"/>.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: slows and stops with the time scale.</summary>
    Normal = 0,
    /// <summary>Real time: keeps playing while the game is paused.</summary>
    UnscaledTime = 2,
}
