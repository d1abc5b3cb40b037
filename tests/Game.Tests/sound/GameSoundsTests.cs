/*
 * Checks the game's effect clips and its sound switch. One test measures the samples of each clip
 * listed in GameSounds.Names; the other plays effects into a Counting output and carries the
 * switch across a close and reopen of the preferences file. Audio and PlayerPrefs hold static
 * state, so Dispose closes the store, unmutes and closes the outputs after each test.
 */
using Game.Scripts.Sound;
using Snugfit.Engine;

namespace Game.Tests.Sound;

public sealed class GameSoundsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("snugfit-sound-").FullName;

    public void Dispose()
    {
        // The store lives inside _dir, so it is closed before the folder is deleted; a folder that
        // still cannot be removed does not fail the test.
        PlayerPrefs.Close();
        Audio.muted = false;
        Audio.CloseOutputs();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class Counting : IAudioOutput
    {
        public readonly List<string> Played = new();
        public void Play(AudioClip clip, float volume) => Played.Add(clip.name);
        public void Dispose() { }
    }

    [Fact]
    public void Every_effect_is_short_starts_at_once_and_stays_clear_of_full_scale()
    {
        Assert.Equal(11, GameSounds.Names.Count);
        foreach (var name in GameSounds.Names)
        {
            var clip = GameSounds.Clip(name);
            Assert.Equal(name, clip.name);
            Assert.InRange(clip.length, 0.05f, 1f);
            Assert.InRange(clip.Peak, 0.1f, 0.9f);
            // Heard within the first 20 ms, and ending in silence (no click).
            Assert.True(clip.Samples.Take(Audio.SampleRate / 50).Max(MathF.Abs) > 0.05f, $"{name} starts late");
            // Compared to three decimals, so a last sample of 0.0004 still counts as silence.
            Assert.Equal(0f, clip.Samples[^1], 3);
            Assert.Same(clip, GameSounds.Clip(name));
        }
        Assert.Throws<ArgumentException>(() => GameSounds.Clip("nope"));
    }

    [Fact]
    public void The_sound_switch_is_on_at_first_is_kept_in_the_preferences_file_and_silences_the_game()
    {
        var path = Path.Combine(_dir, "prefs.db");
        PlayerPrefs.Close();
        Assert.True(PlayerPrefs.Open(path));
        var output = new Counting();
        Audio.AddOutput(output);
        GameSounds.ApplyStoredSwitch();
        Assert.True(GameSounds.SoundOn);
        GameSounds.Play(GameSounds.PickUp);
        Assert.Equal(new[] { GameSounds.PickUp }, output.Played);

        GameSounds.SoundOn = false;
        GameSounds.Play(GameSounds.Coin);
        // The list still holds the earlier PickUp alone, so the Coin played with the switch off
        // never reached the output.
        Assert.Single(output.Played);

        PlayerPrefs.Close();
        // Clears the static flag by hand, so the muted state asserted below can only come from the
        // stored switch.
        Audio.muted = false;
        Assert.True(PlayerPrefs.Open(path));
        GameSounds.ApplyStoredSwitch();
        Assert.False(GameSounds.SoundOn);
        Assert.True(Audio.muted);
        GameSounds.SoundOn = true;
        GameSounds.Play(GameSounds.Coin);
        Assert.Equal(new[] { GameSounds.PickUp, GameSounds.Coin }, output.Played);
    }
}
