/*
 * Pairs mono samples with their rate, so outputs can resample them and length and peak can be
 * computed on demand.
 */
namespace Snugfit.Engine;

/// <summary>A short mono sound held in memory as samples between -1 and 1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = Audio.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        // A zero rate would leave WavRecorder.Play dividing by a zero step.
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name;
        // Keeps the caller's array uncopied, so later writes to it change the clip.
        Samples = samples;
        this.sampleRate = sampleRate;
    }

    public string name { get; }
    public int sampleRate { get; }
    public float[] Samples { get; }
    /// <summary>
    /// Seconds: 22050 samples at 44100 give 0.5.
    /// </summary>
    public float length => Samples.Length / (float)sampleRate;

    /// <summary>The largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            // An empty clip peaks at 0; each read rescans the samples.
            float peak = 0f;
            foreach (var s in Samples) peak = MathF.Max(peak, MathF.Abs(s));
            return peak;
        }
    }
}
