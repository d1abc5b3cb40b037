using System.Globalization;
using System.Text;

namespace Snugfit.Engine;

/// <summary>
/// Mixes every sound played into one mono WAV file on the engine's real-time clock (virtual when
/// headless), so a fast-forwarded run gives the same file as a real one; beside it, FILE.events.jsonl
/// has one line per sound started. Both are written when the recorder is disposed.
/// </summary>
public sealed class WavRecorder : IAudioOutput
{
    private const float LimitFrom = 0.9f;

    private readonly string _path;
    private readonly double _startedAt;
    private float[] _mix = new float[Audio.SampleRate * 10];
    private int _length;
    private readonly StringBuilder _events = new();
    private bool _written;

    public WavRecorder(string path)
    {
        _path = path;
        _startedAt = Time.realtimeSinceStartupAsDouble;
    }

    public string Path => _path;
    public string EventsPath => EventsPathFor(_path);

    /// <summary>FILE.wav's event list: FILE.events.jsonl.</summary>
    public static string EventsPathFor(string wavPath) =>
        System.IO.Path.ChangeExtension(wavPath, null) + ".events.jsonl";

    public void Play(AudioClip clip, float volume)
    {
        double t = Math.Max(0, Time.realtimeSinceStartupAsDouble - _startedAt);
        int at = (int)Math.Round(t * Audio.SampleRate);
        var src = clip.Samples;
        // Clips made at another rate are stepped through at ours (nearest sample).
        double step = clip.sampleRate / (double)Audio.SampleRate;
        int count = (int)(src.Length / step);
        Ensure(at + count);
        for (int i = 0; i < count; i++) _mix[at + i] += src[(int)(i * step)] * volume;
        _length = Math.Max(_length, at + count);
        _events.Append(CultureInfo.InvariantCulture, $"{{\"t\": {t.ToString("0.0000", CultureInfo.InvariantCulture)}, \"sound\": \"{clip.name}\"}}").Append('\n');
    }

    private void Ensure(int n)
    {
        if (n <= _mix.Length) return;
        int size = _mix.Length;
        while (size < n) size *= 2;
        Array.Resize(ref _mix, size);
    }

    /// <summary>Writes the file (up to now, so the quiet end of the run is in it) and the event list.</summary>
    public void Dispose()
    {
        if (_written) return;
        _written = true;
        double t = Math.Max(0, Time.realtimeSinceStartupAsDouble - _startedAt);
        int total = Math.Max(_length, (int)Math.Round(t * Audio.SampleRate));
        Ensure(total);
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using (var f = new FileStream(_path, FileMode.Create, FileAccess.Write))
        using (var w = new BinaryWriter(f))
        {
            int dataBytes = total * 2;
            w.Write("RIFF"u8);
            w.Write(36 + dataBytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);              // PCM
            w.Write((short)1);              // mono
            w.Write(Audio.SampleRate);
            w.Write(Audio.SampleRate * 2);  // bytes per second
            w.Write((short)2);              // bytes per frame
            w.Write((short)16);             // bits per sample
            w.Write("data"u8);
            w.Write(dataBytes);
            for (int i = 0; i < total; i++) w.Write(ToPcm(_mix[i]));
        }
        File.WriteAllText(EventsPath, _events.ToString());
    }

    /// <summary>Soft knee above 0.9 so overlapping sounds round off instead of clipping.</summary>
    private static short ToPcm(float s)
    {
        float a = MathF.Abs(s);
        if (a > LimitFrom)
        {
            float over = a - LimitFrom;
            a = LimitFrom + (1f - LimitFrom) * MathF.Tanh(over / (1f - LimitFrom)) * 0.98f;
            s = MathF.CopySign(a, s);
        }
        return (short)Math.Clamp((int)MathF.Round(s * 32767f), -32767, 32767);
    }
}
