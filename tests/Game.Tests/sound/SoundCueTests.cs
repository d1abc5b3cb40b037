/*
 * Plays through a packing scene and checks which sound cues reach the audio output, in which order
 * and when. The single test drives a simulated player over a stage: it drops a shoe on the table,
 * taps a lid that is refused, then packs the shoe into its slot. Each step reads the Recording
 * output and clears it before the next, so the expected lists hold only that step's cues.
 */
using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Sound;
using Game.Tests.Packing;
using Snugfit.Engine;

namespace Game.Tests.Sound;

public sealed class SoundCueTests : IDisposable
{
    private sealed class Recording : IAudioOutput
    {
        /// <summary>
        /// Stamped with real time rather than scaled game time, so differences between entries are
        /// real seconds.
        /// </summary>
        public readonly List<(double At, string Name)> Played = new();
        public void Play(AudioClip clip, float volume) => Played.Add((Time.realtimeSinceStartupAsDouble, clip.name));
        public void Dispose() { }
    }

    private readonly Recording _sounds = new();

    public SoundCueTests()
    {
        // The flag is static and a muted run would record nothing, so it is cleared before the
        // output is added.
        Audio.muted = false;
        Audio.AddOutput(_sounds);
    }

    public void Dispose() => Audio.RemoveOutput(_sounds);

    private List<string> Names() => _sounds.Played.Select(p => p.Name).ToList();

    [Fact]
    public void Picking_up_dropping_on_the_table_or_into_a_place_and_a_refused_lid_each_sound_when_they_happen()
    {
        using var stage = new PackingStage();
        PackingStage.Spawn("Scene/Table", new Vector3(0f, -0.2f, -0.4f));
        var level = stage.LoadLevel("1").transform;
        stage.Frames(2);
        stage.SettleCamera();
        var player = new PackingPlayer(stage);
        var shoe = level.Find("Shoe1")!.GetComponent<ItemBehaviour>()!;
        var lid = level.GetComponentInChildren<MainBoxBehaviour>()!.Lid!;
        // Opening itself as the level starts is silent.
        Assert.Empty(_sounds.Played);

        player.PickUp(shoe);
        Assert.Equal(new[] { GameSounds.PickUp }, Names());
        player.HoldOver(new Vector3(-1.2f, 0f, -1.6f));
        player.Release();
        Assert.True(stage.Until(() => Names().Contains(GameSounds.DropOnTable), 2), "the shoe landed without a sound");
        // Until returns at the first table sound; this also rules out a second one recorded by
        // then.
        Assert.Single(Names(), GameSounds.DropOnTable);

        _sounds.Played.Clear();
        player.TapLid(lid);
        Assert.True(stage.Until(() => Names().Contains(GameSounds.LidOpen), 3), string.Join(", ", Names()));
        // One tap yields three cues: the lid closes, the box is refused and the lid opens again.
        // The whole list is compared, so an extra cue or another order fails.
        Assert.Equal(new[] { GameSounds.LidClose, GameSounds.BoxRefused, GameSounds.LidOpen }, Names());

        _sounds.Played.Clear();
        player.Pack(shoe, level.Find("Box/LeftShoeSlot")!.GetComponent<ItemSlotBehaviour>()!);
        Assert.Equal(new[] { GameSounds.PickUp, GameSounds.DropIntoSlot }, Names());
        // The drop sounds when the shoe reaches its place, not at the release.
        Assert.True(_sounds.Played[1].At - _sounds.Played[0].At > 0.2);
    }
}
