using System.Runtime.InteropServices;
using Raylib_cs;

namespace Snugfit.Engine.RaylibHost;

/// <summary>
/// Plays sounds on the machine's audio device. Each clip is uploaded once, with a few aliases so
/// the same sound can overlap itself (coins arriving one after another). Where there is no device
/// (a server, CI, a bare X server) the game stays silent and says so once in the log.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, Sound[]> _voices = new();
    private bool _open;

    private RaylibAudioOutput(bool open) => _open = open;

    /// <summary>True when the device opened and sounds are heard.</summary>
    public bool IsOpen => _open;

    /// <summary>Opens the default device; without one the output is silent.</summary>
    public static RaylibAudioOutput Open()
    {
        // The library's own warnings about a missing device (and the sound system's, which go
        // straight to the error stream) would land on the terminal.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        int saved = SilenceNativeErrors();
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            RestoreNativeErrors(saved);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        bool ready = Raylib.IsAudioDeviceReady();
        EngineLog.Log(ready ? "audio: playing on the default device" : "audio: no audio device; the game runs silently");
        return new RaylibAudioOutput(ready);
    }

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int from, int to);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] private static extern int open(string path, int flags);

    private const int StandardError = 2;

    /// <summary>Points the process's error stream at /dev/null; returns the saved one (-1 when not done).</summary>
    private static int SilenceNativeErrors()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return -1;
        try
        {
            int saved = dup(StandardError);
            int nul = open("/dev/null", 1);
            if (saved < 0 || nul < 0) return -1;
            dup2(nul, StandardError);
            close(nul);
            return saved;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    private static void RestoreNativeErrors(int saved)
    {
        if (saved < 0) return;
        dup2(saved, StandardError);
        close(saved);
    }

    public void Play(AudioClip clip, float volume)
    {
        if (!_open) return;
        if (!_voices.TryGetValue(clip, out var voices))
        {
            voices = Upload(clip);
            _voices[clip] = voices;
        }
        // A free voice, or the first one again (the oldest start of a busy sound).
        var voice = voices[0];
        for (int i = 0; i < voices.Length; i++)
        {
            if (Raylib.IsSoundPlaying(voices[i])) continue;
            voice = voices[i];
            break;
        }
        Raylib.SetSoundVolume(voice, volume);
        Raylib.PlaySound(voice);
    }

    private static Sound[] Upload(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)(clip.Samples[i] * 32767f), -32767, 32767);
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.sampleRate, SampleSize = 16, Channels = 1, Data = data };
            // The sound keeps its own copy of the samples.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var voices = new Sound[VoicesPerClip];
        voices[0] = sound;
        for (int i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(sound);
        return voices;
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var voices in _voices.Values)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        _voices.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }
}
