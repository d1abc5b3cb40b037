using System.Runtime.CompilerServices;
using Snugfit.Engine;

namespace Game.Scripts.Sound;

/// <summary>
/// A tiny synthesiser for the game's effects: sine, triangle and square voices with pitch glides,
/// a seeded noise source, short attacks and exponential decays, layered into one clip. Every sound
/// of the game is made here when it is first needed, so there are no audio files to license.
/// </summary>
public sealed class SoundSynth
{
    public enum Wave { Sine, Triangle, Square, Noise }

    private readonly float[] _samples;
    private uint _noise = 0x9E3779B9u;

    public SoundSynth(float seconds)
    {
        _samples = new float[(int)(seconds * Audio.SampleRate)];
    }

    /// <summary>
    /// Adds a voice from <paramref name="start"/> for <paramref name="duration"/> seconds, gliding
    /// from <paramref name="fromHz"/> to <paramref name="toHz"/>, with an attack and a decay to about
    /// a thousandth by its end.
    /// </summary>
    // Compiled optimised from the start: a sound is made the first time it is needed, in a frame,
    // and a quickly compiled loop over its samples would be compiled again in that frame as it runs.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SoundSynth Add(Wave wave, float start, float duration, float fromHz, float toHz, float gain, float attack = 0.004f)
    {
        int first = (int)(start * Audio.SampleRate);
        int count = Math.Min((int)(duration * Audio.SampleRate), _samples.Length - first);
        double phase = 0;
        float smoothed = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Audio.SampleRate;
            float k = i / (float)count;
            float hz = fromHz + (toHz - fromHz) * k;
            phase += hz / Audio.SampleRate;
            float p = (float)(phase - Math.Floor(phase));
            float v = wave switch
            {
                Wave.Sine => MathF.Sin(p * MathF.Tau),
                Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Wave.Square => p < 0.5f ? 0.6f : -0.6f,
                _ => NextNoise(),
            };
            if (wave == Wave.Noise)
            {
                // A one-pole low-pass whose corner follows the "pitch": dull thuds or bright hiss.
                float a = Math.Clamp(hz / Audio.SampleRate * MathF.Tau, 0.001f, 1f);
                smoothed += (v - smoothed) * a;
                v = smoothed * MathF.Min(4f, 1f / MathF.Sqrt(a));
            }
            float env = (t < attack ? t / attack : 1f) * MathF.Exp(-7f * k);
            _samples[first + i] += v * env * gain;
        }
        return this;
    }

    private float NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return _noise / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>The finished clip; the last few milliseconds fade out so it never ends on a click.</summary>
    public AudioClip Build(string name)
    {
        int fade = Math.Min(_samples.Length, Audio.SampleRate / 200);
        for (int i = 0; i < fade; i++) _samples[_samples.Length - 1 - i] *= i / (float)fade;
        return new AudioClip(name, _samples);
    }
}
