namespace Snugfit.Engine;

/// <summary>Where played sounds go: the sound card, a recording, or both.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Starts <paramref name="clip"/> now, at <paramref name="volume"/> (0..1).</summary>
    void Play(AudioClip clip, float volume);
}
