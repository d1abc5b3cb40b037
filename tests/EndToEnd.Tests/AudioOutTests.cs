/*
 * Runs the game headless for two autoplayed levels and checks the sound it writes to disk. The run
 * leaves a WAV and, beside it, a JSON-lines list of sound names with their start times. The test
 * reads both, then holds one against the other: the samples must be loud where an event starts and
 * quiet well after it. Wav parses the file itself and measures loudness over a span of seconds, so
 * that event times can be used directly.
 */
using System.Text.Json;

namespace EndToEnd.Tests;

public class AudioOutTests
{
    private sealed record Event(double T, string Sound);

    private sealed class Wav
    {
        public int SampleRate;
        public short[] Samples = [];

        public static Wav Load(string path)
        {
            using var r = new BinaryReader(File.OpenRead(path));
            Assert.Equal("RIFF", new string(r.ReadChars(4)));
            r.ReadInt32();
            Assert.Equal("WAVE", new string(r.ReadChars(4)));
            var wav = new Wav();
            short channels = 0, bits = 0;
            // Walks the chunks in file order. The format chunk has to come before the data chunk:
            // until it is read, channels and bits are 0 and the checks on the data chunk fail.
            while (r.BaseStream.Position < r.BaseStream.Length)
            {
                var id = new string(r.ReadChars(4));
                int size = r.ReadInt32();
                if (id == "fmt ")
                {
                    Assert.Equal(1, r.ReadInt16()); // PCM
                    channels = r.ReadInt16();
                    wav.SampleRate = r.ReadInt32();
                    r.ReadInt32();
                    r.ReadInt16();
                    bits = r.ReadInt16();
                    // The fields read above take 16 bytes; a longer format chunk, say 18, has its
                    // last 2 skipped so that the next read starts on a chunk id.
                    r.BaseStream.Seek(size - 16, SeekOrigin.Current);
                }
                else if (id == "data")
                {
                    Assert.Equal((short)1, channels);
                    Assert.Equal((short)16, bits);
                    wav.Samples = new short[size / 2];
                    for (int i = 0; i < wav.Samples.Length; i++) wav.Samples[i] = r.ReadInt16();
                }
                else r.BaseStream.Seek(size, SeekOrigin.Current);
            }
            return wav;
        }

        /// <summary>Root mean square of the samples in [from, to) seconds, 0..1.</summary>
        public double Level(double from, double to)
        {
            // Seconds become sample indices, so 0.04 s at 44100 Hz spans 1764 samples. The end is
            // clamped to no less than the start, so a span past the end of the file is empty and
            // gives 0 instead of an index error.
            int a = Math.Clamp((int)(from * SampleRate), 0, Samples.Length);
            int b = Math.Clamp((int)(to * SampleRate), a, Samples.Length);
            if (b == a) return 0;
            double sum = 0;
            for (int i = a; i < b; i++) sum += (double)Samples[i] * Samples[i];
            return Math.Sqrt(sum / (b - a)) / 32768.0;
        }
    }

    [Fact]
    public void Two_autoplayed_levels_give_a_wav_with_a_sound_at_every_pick_up_drop_lid_and_coin()
    {
        using var tmp = new TempFolder();
        var wavPath = tmp.File("out.wav");

        var run = AppProcess.Run(
            new[] { "--headless", "--autoplay", "2", "--audio-out", wavPath, "--data-dir", tmp.File("data") },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 0, run.ToString());
        var wav = Wav.Load(wavPath);
        Assert.True(wav.SampleRate is 44100 or 48000, $"sample rate {wav.SampleRate}");
        // Dropping the extension first turns out.wav into out.events.jsonl, in the same folder.
        var events = File.ReadAllLines(Path.ChangeExtension(wavPath, null) + ".events.jsonl")
            .Where(l => l.Length > 0)
            .Select(l =>
            {
                using var doc = JsonDocument.Parse(l);
                return new Event(doc.RootElement.GetProperty("t").GetDouble(), doc.RootElement.GetProperty("sound").GetString()!);
            })
            .ToList();

        var kinds = events.Select(e => e.Sound).ToHashSet();
        foreach (var needed in new[] { "pickup", "drop_slot", "lid_close", "coin", "box_accepted", "confetti", "button" })
            Assert.Contains(needed, kinds);
        Assert.True(events.Count(e => e.Sound == "pickup") >= 4, "two levels of at least two products each");
        Assert.True(events.Count(e => e.Sound == "coin") >= 10, "every coin that arrives clinks");
        double length = wav.Samples.Length / (double)wav.SampleRate;
        Assert.True(events[^1].T < length, $"the last sound at {events[^1].T} s is past the file's end ({length:0.00} s)");

        // Each sound is heard at its moment: the first 40 ms after it starts are clearly louder than silence.
        foreach (var e in events)
            Assert.True(wav.Level(e.T, e.T + 0.04) > 0.02, $"{e.Sound} at {e.T:0.000} s is silent ({wav.Level(e.T, e.T + 0.04):0.0000})");

        // Nothing clips.
        int loudest = wav.Samples.Max(s => Math.Abs((int)s));
        // The samples are widened to int before Abs, because Math.Abs throws on a short of -32768.
        // As an int it becomes 32768 and fails here, as a full-scale 32767 does.
        Assert.True(loudest < 32767, $"a sample reaches {loudest}");

        // Between sounds (a second after one starts, with none starting) the mix is quiet.
        int quietStretches = 0;
        // The file's end is added as a last start, so the tail after the final sound is checked
        // like any other gap.
        var starts = events.Select(e => e.T).Append(length).ToList();
        for (int i = 0; i + 1 < starts.Count; i++)
        {
            // Starts at 2.0 and 3.5 s give the span 3.0 to 3.49, which is measured; starts at 2.0
            // and 3.1 s leave only 0.09 s, which is too short and is skipped.
            double from = starts[i] + 1.0, to = starts[i + 1] - 0.01;
            if (to - from < 0.2) continue;
            quietStretches++;
            Assert.True(wav.Level(from, to) < 0.001, $"the mix is not quiet between {from:0.00} and {to:0.00} s ({wav.Level(from, to):0.0000})");
        }
        // Without this, a run whose gaps were all too short would pass with no quiet stretch
        // measured.
        Assert.True(quietStretches > 3, "the run has pauses between its sounds");
    }
}
