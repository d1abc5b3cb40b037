/*
 * Turns a sound name into a synthesised clip and plays it, and keeps the player's on/off choice in
 * step with the audio system. Play asks Clip, which returns the cached clip or has Make build it
 * through SoundSynth on first use. The switch lives in PlayerPrefs; setting SoundOn writes it,
 * mutes or unmutes and then raises SoundOnChanged. ApplyStoredSwitch has to run once the store is
 * open, because reading SoundOn does not touch the mute state.
 */
using Snugfit.Engine;
using static Game.Scripts.Sound.SoundSynth.Wave;

namespace Game.Scripts.Sound;

/// <summary>
/// The game's sound effects by name, and the sound switch the player keeps in the preferences
/// (on until turned off). Gameplay code calls <see cref="Play"/> at the moment something happens.
/// </summary>
public static class GameSounds
{
    public const string PickUp = "pickup";
    public const string DropIntoSlot = "drop_slot";
    public const string DropOnTable = "drop_table";
    public const string LidClose = "lid_close";
    public const string LidOpen = "lid_open";
    public const string BoxAccepted = "box_accepted";
    public const string BoxRefused = "box_refused";
    public const string Confetti = "confetti";
    public const string Coin = "coin";
    public const string Button = "button";
    public const string LeagueClimb = "league_climb";

    /// <summary>Preferences key of the sound switch (1 on, 0 off).</summary>
    public const string SoundOnKey = "SoundOn";

    /// <summary>
    /// Kept by hand: a new sound needs its constant, an entry here and an arm in Make.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
        [PickUp, DropIntoSlot, DropOnTable, LidClose, LidOpen, BoxAccepted, BoxRefused, Confetti, Coin, Button, LeagueClimb];

    /// <summary>
    /// Clips stay here once built, so each name is synthesised once and later plays share the same
    /// clip.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);

    /// <summary>Raised when the switch changes.</summary>
    public static event Action<bool>? SoundOnChanged;

    public static bool SoundOn
    {
        get => PlayerPrefs.GetInt(SoundOnKey, 1) != 0;
        set
        {
            // Setting the current value again writes nothing and raises no event. The comparison
            // is with the stored value, not with Audio.muted.
            if (value == SoundOn) return;
            PlayerPrefs.SetInt(SoundOnKey, value ? 1 : 0);
            Audio.muted = !value;
            SoundOnChanged?.Invoke(value);
        }
    }

    /// <summary>Every button click of the game's screens clicks audibly.</summary>
    [RunOnLoad]
    public static void HookButtons()
    {
        // Removing the handler before adding it leaves one subscription even if this runs again,
        // so a click never sounds twice.
        Snugfit.Engine.UI.Button.AnyClicked -= OnAnyButtonClicked;
        Snugfit.Engine.UI.Button.AnyClicked += OnAnyButtonClicked;
    }

    /// <summary>
    /// The bare Button is the sound-name constant of this class, which is why the widget type is
    /// written out in full.
    /// </summary>
    private static void OnAnyButtonClicked(Snugfit.Engine.UI.Button button) => Play(Button);

    /// <summary>Reads the stored switch into the audio system (at start-up, once the store is open).</summary>
    public static void ApplyStoredSwitch() => Audio.muted = !SoundOn;

    /// <summary>
    /// The clip is looked up, and built if need be, even while the audio is muted.
    /// </summary>
    public static void Play(string name, float volume = 1f) => Audio.Play(Clip(name), volume);

    public static AudioClip Clip(string name)
    {
        if (Clips.TryGetValue(name, out var clip)) return clip;
        // An unknown name throws in Make before the cache is written, so a failed lookup leaves no
        // entry.
        clip = Make(name);
        Clips[name] = clip;
        return clip;
    }

    /// <summary>
    /// Add takes start, duration, from Hz, to Hz, gain and an optional attack, in seconds where it
    /// is a time. PickUp, for instance, glides a sine from 480 to 900 Hz over 0.11 s inside a 0.12
    /// s clip. Voices in one clip are summed, so their gains add up where they overlap.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        PickUp => new SoundSynth(0.12f).Add(Sine, 0, 0.11f, 480, 900, 0.45f).Add(Triangle, 0, 0.06f, 960, 1500, 0.1f).Build(name),
        DropIntoSlot => new SoundSynth(0.26f).Add(Sine, 0, 0.22f, 660, 640, 0.38f).Add(Sine, 0.05f, 0.2f, 990, 980, 0.3f).Add(Noise, 0, 0.03f, 3000, 1500, 0.15f).Build(name),
        DropOnTable => new SoundSynth(0.2f).Add(Sine, 0, 0.18f, 150, 70, 0.55f).Add(Noise, 0, 0.08f, 900, 300, 0.3f).Build(name),
        LidClose => new SoundSynth(0.24f).Add(Sine, 0, 0.22f, 110, 60, 0.6f).Add(Noise, 0, 0.1f, 1400, 400, 0.35f).Build(name),
        LidOpen => new SoundSynth(0.22f).Add(Triangle, 0, 0.2f, 280, 520, 0.3f, 0.03f).Add(Noise, 0, 0.12f, 2500, 3500, 0.08f, 0.02f).Build(name),
        BoxAccepted => Arpeggio(name, [523.25f, 659.25f, 783.99f, 1046.5f], 0.09f, 0.3f),
        BoxRefused => new SoundSynth(0.36f).Add(Square, 0, 0.16f, 190, 180, 0.3f).Add(Square, 0.17f, 0.18f, 150, 140, 0.3f).Build(name),
        Confetti => Sparkle(name),
        Coin => new SoundSynth(0.16f).Add(Sine, 0, 0.15f, 1318.5f, 1318.5f, 0.3f).Add(Sine, 0.035f, 0.12f, 1975.5f, 1975.5f, 0.25f).Build(name),
        Button => new SoundSynth(0.07f).Add(Sine, 0, 0.06f, 1100, 800, 0.35f).Add(Noise, 0, 0.015f, 6000, 3000, 0.1f).Build(name),
        LeagueClimb => new SoundSynth(0.7f).Add(Triangle, 0, 0.65f, 400, 1200, 0.3f, 0.08f).Add(Sine, 0.1f, 0.55f, 800, 2400, 0.15f, 0.08f).Build(name),
        _ => throw new ArgumentException($"no sound named '{name}'", nameof(name)),
    };

    private static AudioClip Arpeggio(string name, float[] notes, float gap, float gain)
    {
        // The extra 0.35 s lets the last 0.3 s note ring out. Four notes 0.09 s apart give a 0.71
        // s clip, with the last note running from 0.27 to 0.57 s.
        var synth = new SoundSynth(gap * notes.Length + 0.35f);
        // Each note is a sine with a shorter triangle an octave above it at a fifth of the gain.
        for (int i = 0; i < notes.Length; i++) synth.Add(Sine, i * gap, 0.3f, notes[i], notes[i], gain).Add(Triangle, i * gap, 0.12f, notes[i] * 2f, notes[i] * 2f, gain * 0.2f);
        return synth.Build(name);
    }

    private static AudioClip Sparkle(string name)
    {
        var synth = new SoundSynth(0.7f).Add(Noise, 0, 0.25f, 5000, 2000, 0.25f);
        // Fixed pings, so the burst sounds the same every time.
        float[] at = [0.02f, 0.09f, 0.14f, 0.22f, 0.3f, 0.37f, 0.45f];
        // Paired with the start times by index, so both arrays must keep the same length. The last
        // ping ends at 0.65 s, inside the 0.7 s clip; Add would cut off anything longer.
        float[] hz = [2093f, 2637f, 3136f, 2349f, 2793f, 3520f, 2637f];
        for (int i = 0; i < at.Length; i++) synth.Add(Sine, at[i], 0.2f, hz[i], hz[i], 0.16f);
        return synth.Build(name);
    }
}
