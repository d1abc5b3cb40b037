/*
 * Plays two complete levels from loading to completion, as a player would. PackingPlayer turns
 * each step into pointer input on the stage, so grabbing, slots, lids, the camera and the mini
 * game all have to work together. Both tests listen to the static Completed event, wait for the
 * camera to settle before the first touch, and then pack the inner box before the main one.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Tests.Packing;

public class FixtureLevelPlayTests
{
    [Fact]
    public void The_watch_set_is_packed_and_closed_through_the_pointer_alone()
    {
        using var stage = new PackingStage();
        // Null means that no result has arrived yet, which keeps a level still running apart from
        // one that reported failure.
        bool? completed = null;
        void OnCompleted(bool success) => completed = success;
        LevelBehaviour.Completed += OnCompleted;
        try
        {
            var level = stage.LoadLevel("FixtureWatch");
            stage.Frames(5);
            // A screen position meets a different spot in the scene while the camera is moving, so
            // the pointer is used only once it rests.
            stage.SettleCamera();
            var player = new PackingPlayer(stage);
            var root = level.transform;
            IItem Item(string path) => root.Find(path)!.GetComponent<IItem>()!;
            ItemSlotBehaviour Slot(string path) => root.Find(path)!.GetComponent<ItemSlotBehaviour>()!;
            BaseLidBehaviour Lid(string path) => root.Find(path)!.GetComponent<BaseLidBehaviour>()!;

            var watch = Item("Watch");
            // The sequence goes from the inside out: the cable enters its box before that box is
            // packed, and the sliding cover is closed before the watch and strap go in.
            player.Pack(Item("Cable"), Slot("CableBox/CableSlot"));
            player.Pack(Item("CableBox"), Slot("Box/CableBoxSlot"));
            player.TapLid(Lid("Box/SlidingCover/Cover"));
            Assert.True(Lid("Box/SlidingCover/Cover").IsClosed);
            player.Pack(watch, Slot("Box/WatchSlot"));
            player.Pack(Item("Strap"), Slot("Box/StrapSlot"));
            player.TapLid(Lid("Box/Model/Lid"));

            var box = root.Find("Box")!.GetComponent<MainBoxBehaviour>()!;
            Assert.True(box.IsAccepted);
            // The job is done: touches are ignored from now on, even on the watch in the box.
            stage.Seconds(1);
            // A press on the watch would normally pick it up, so an empty hand shows that input
            // has been shut off.
            stage.Pointer.Press(player.TouchPoint((Component)watch));
            stage.Frames(3);
            Assert.Null(player.Hand.CurrentItem);
            Assert.False(player.Hand.InputEnabled);
            stage.Pointer.Release();
            // Completion follows the accepted box with a delay, so the test waits up to ten
            // seconds for it.
            Assert.True(stage.Until(() => completed != null, 10));
            Assert.True(completed);
        }
        finally
        {
            LevelBehaviour.Completed -= OnCompleted;
        }
    }

    [Fact]
    public void The_fries_carton_is_filled_carried_and_packed_with_the_burger()
    {
        using var stage = new PackingStage();
        bool? completed = null;
        void OnCompleted(bool success) => completed = success;
        LevelBehaviour.Completed += OnCompleted;
        try
        {
            var level = stage.LoadLevel("FixtureFries");
            stage.Frames(5);
            stage.SettleCamera();
            var player = new PackingPlayer(stage);
            var root = level.transform;
            IItem Item(string path) => root.Find(path)!.GetComponent<IItem>()!;
            ItemSlotBehaviour Slot(string path) => root.Find(path)!.GetComponent<ItemSlotBehaviour>()!;
            var friesBox = root.Find("FriesBox")!.GetComponent<InnerBoxBehaviour>()!;
            var target = root.Find("FriesTarget")!;
            var games = level.GetComponent<Game.Scripts.MiniGame.MiniGameController>()!;

            Assert.IsType<Game.Scripts.MiniGame.FrenchFriesMiniGame>(games.CurrentMiniGame);
            // While the fries game runs the carton stays fixed, and only its contents can be
            // moved.
            Assert.False(friesBox.CanBeGrabbed);
            player.Pack(Item("Fries1"), Slot("FriesBox/FriesSlotLeft"));
            player.Pack(Item("Fries2"), Slot("FriesBox/FriesSlotRight"));

            // The carton is full: the job ends at once and the carton travels to its place.
            Assert.True(stage.Until(() => games.CurrentMiniGame is Game.Scripts.MiniGame.DefaultMiniGame, 1));
            // Becoming grabbable marks the end of the carton's journey, so its position is
            // compared only after this. X and Z must match the target to three decimals, while
            // height is left out.
            Assert.True(stage.Until(() => friesBox.CanBeGrabbed, 1));
            Assert.Equal(target.position.X, friesBox.transform.position.X, 3);
            Assert.Equal(target.position.Z, friesBox.transform.position.Z, 3);
            // The fries are locked once the carton is full, so a later touch moves the carton as a
            // whole and cannot pull one out.
            Assert.All(friesBox.Slots, s => Assert.False(s.CurrentItem!.CanBeGrabbed));

            // The filled carton is now handled as an ordinary item and fills a slot of the main
            // box beside the burger.
            player.Pack(friesBox, Slot("Box/FriesBoxSlot"));
            player.Pack(Item("Burger"), Slot("Box/BurgerSlot"));
            player.TapLid(root.Find("Box/Model/Lid")!.GetComponent<BaseLidBehaviour>()!);

            Assert.True(root.Find("Box")!.GetComponent<MainBoxBehaviour>()!.IsAccepted);
            Assert.True(stage.Until(() => completed != null, 10));
            Assert.True(completed);
        }
        finally
        {
            LevelBehaviour.Completed -= OnCompleted;
        }
    }
}
