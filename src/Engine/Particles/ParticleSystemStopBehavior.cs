namespace Snugfit.Engine;

/// <summary>What <see cref="ParticleSystem.Stop"/> does with the particles already alive.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting and remove every live particle.</summary>
    StopEmittingAndClear = 0,
    /// <summary>Stop emitting; live particles finish their lives.</summary>
    StopEmitting = 1,
}
