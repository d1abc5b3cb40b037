/*
 * Holds one confetti burst's settings.
 */
using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

[Serializable]
public class ConfettiBatch
{
    public ParticleSystem[] Confettis = Array.Empty<ParticleSystem>();
    /// <summary>
    /// Counted from the previous batch; 0.01 or less skips the wait.
    /// </summary>
    public float Delay;
}
