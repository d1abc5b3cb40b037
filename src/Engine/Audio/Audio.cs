namespace Snugfit.Engine;

/// <summary>
/// Plays short sounds through whatever outputs the host attached (the sound card, a WAV recording).
/// Without an output, playing does nothing; muting stops new sounds, not the ones already going.
/// </summary>
public static class Audio
{
    public const int SampleRate = 44100;

    private static readonly List<IAudioOutput> Outputs = new(2);

    /// <summary>No new sound starts while this is set.</summary>
    public static bool muted { get; set; }

    /// <summary>Raised for every sound that starts (muted ones do not).</summary>
    public static event Action<AudioClip>? Played;

    public static void AddOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!Outputs.Contains(output)) Outputs.Add(output);
    }

    public static void RemoveOutput(IAudioOutput output) => Outputs.Remove(output);

    /// <summary>Detaches and disposes every output (a recording writes its file here).</summary>
    public static void CloseOutputs()
    {
        for (int i = Outputs.Count - 1; i >= 0; i--)
        {
            var o = Outputs[i];
            Outputs.RemoveAt(i);
            o.Dispose();
        }
    }

    public static void Play(AudioClip? clip, float volume = 1f)
    {
        if (clip == null || muted) return;
        volume = Mathf.Clamp01(volume);
        for (int i = 0; i < Outputs.Count; i++) Outputs[i].Play(clip, volume);
        Played?.Invoke(clip);
    }
}
