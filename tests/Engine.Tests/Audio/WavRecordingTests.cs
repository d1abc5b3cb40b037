/*
 * Records the engine's mixed sound to a WAV file while a headless host advances the clock in
 * steps, then parses the file and checks when sounds start and end and how loud they get. Outputs
 * and the mute flag are static engine state, so they are reset after each test. A recording is
 * read only after the outputs have been closed.
 */
using Engine.Tests.Platform;
using Snugfit.Engine;

namespace Engine.Tests.Audio;

public sealed class WavRecordingTests : IDisposable
{
    private readonly TempDir _dir = new();

    /// <summary>
    /// The outputs are closed before the folder is deleted, because a recorder left by a failed
    /// test may still have its file there.
    /// </summary>
    public void Dispose()
    {
        Snugfit.Engine.Audio.CloseOutputs();
        Snugfit.Engine.Audio.muted = false;
        _dir.Dispose();
    }

    private static AudioClip Tone(string name, float seconds, float gain)
    {
        var samples = new float[(int)(seconds * Snugfit.Engine.Audio.SampleRate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = gain * MathF.Sin(i * 0.05f);
        return new AudioClip(name, samples);
    }

    /// <summary>
    /// Expects the plain 44-byte header, with the data chunk directly after a 16-byte format chunk;
    /// an extra chunk in between fails the "data" check.
    /// </summary>
    private static short[] ReadData(string path, out int rate, out short bits, out short channels)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // The RIFF size leaves out the 8 bytes of the tag and the size field itself.
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        // Format 1 is uncompressed PCM.
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20));
        channels = BitConverter.ToInt16(bytes, 22);
        rate = BitConverter.ToInt32(bytes, 24);
        bits = BitConverter.ToInt16(bytes, 34);
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        int size = BitConverter.ToInt32(bytes, 40);
        var data = new short[size / 2];
        Buffer.BlockCopy(bytes, 44, data, 0, size);
        return data;
    }

    [Fact]
    public void Sounds_land_in_the_file_at_their_moment_on_the_virtual_clock_and_are_listed_beside_it()
    {
        using var host = new HeadlessHost();
        var path = _dir.File("mix.wav");
        var recorder = new WavRecorder(path);
        Snugfit.Engine.Audio.AddOutput(recorder);
        var beep = Tone("beep", 0.1f, 0.5f);

        host.Step(1.0, 1f / 60f);
        Snugfit.Engine.Audio.Play(beep);
        host.Step(1.5, 1f / 60f);
        Snugfit.Engine.Audio.muted = true;
        // Played at 2.5 s while muted: it must add neither samples nor an event line, which is why
        // the last sound below still ends near 1.1 s.
        Snugfit.Engine.Audio.Play(beep);
        Snugfit.Engine.Audio.muted = false;
        host.Step(0.5, 1f / 60f);
        Snugfit.Engine.Audio.CloseOutputs();

        var data = ReadData(path, out int rate, out short bits, out short channels);
        Assert.Equal((44100, (short)16, (short)1), (rate, bits, channels));
        // The steps add up to 1.0 + 1.5 + 0.5 = 3 s, silence included.
        Assert.InRange(data.Length / (double)rate, 2.95, 3.05);
        int first = Array.FindIndex(data, s => s != 0);
        Assert.InRange(first / (double)rate, 0.99, 1.02);
        int last = Array.FindLastIndex(data, s => s != 0);
        Assert.InRange(last / (double)rate, 1.09, 1.12);
        var lines = File.ReadAllLines(_dir.File("mix.events.jsonl"));
        var line = Assert.Single(lines);
        Assert.Matches(@"^\{""t"": 1\.0[0-9]+, ""sound"": ""beep""\}$", line);
    }

    [Fact]
    public void Loud_sounds_that_overlap_round_off_below_full_scale_instead_of_clipping()
    {
        using var host = new HeadlessHost();
        var path = _dir.File("loud.wav");
        Snugfit.Engine.Audio.AddOutput(new WavRecorder(path));
        var loud = Tone("loud", 0.2f, 0.8f);
        for (int i = 0; i < 3; i++) Snugfit.Engine.Audio.Play(loud);
        host.Step(0.3, 1f / 60f);
        Snugfit.Engine.Audio.CloseOutputs();

        var data = ReadData(path, out _, out _, out _);
        // Widened to int first, since Math.Abs on a short throws for -32768.
        int peak = data.Max(s => Math.Abs((int)s));
        // Three tones of gain 0.8 add up to about 2.4 times full scale. Hard clipping would reach
        // 32767, so the upper bound stays one below it.
        Assert.InRange(peak, 30000, 32766);
    }
}
