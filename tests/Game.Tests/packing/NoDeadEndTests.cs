/*
 * Replays careless moves on the watch and fries fixtures, and checks that the level can still be
 * finished after each one. Level builds a settled stage, which the calling test must dispose. Take
 * and LetGoAt then press, drag and release at points projected from colliders and slot seats, so a
 * touch lands where the thing is seen. PackingPlayer does the ordinary packing around these moves.
 * Fixed waits between steps give the hand and the physics time to catch up.
 */
using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Helpers;
using Game.Scripts.MiniGame;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Tests.Packing;

/// <summary>
/// The ways a careless player used to get a level into a state it could not be finished from,
/// each played through the pointer alone on the game's window size.
/// </summary>
public class NoDeadEndTests
{
    /// <summary>
    /// The stage is built with this size, and the edge points and visibility checks are computed
    /// from it, so they have to stay the same numbers.
    /// </summary>
    private const int Width = 540, Height = 960;

    /// <summary>
    /// Ownership of the stage passes to the caller, which wraps it in a using block.
    /// </summary>
    private static (PackingStage stage, Transform root) Level(string name)
    {
        var stage = new PackingStage(Width, Height);
        var level = stage.LoadLevel(name);
        stage.Frames(5);
        stage.SettleCamera();
        return (stage, level.transform);
    }

    /// <summary>
    /// Gives the centre of the collider's projected bounds, and throws when the projection is null
    /// instead of returning a point that would miss.
    /// </summary>
    private static Vector2 Shown(Component c) =>
        ScreenProjection.Project(c.GetComponent<Collider>()!.bounds)?.center ?? throw new InvalidOperationException($"{c.name} is behind the camera");

    private static Vector2 SeatShown(ItemSlotBehaviour slot) => ScreenProjection.Project(slot.SeatSpace)!.Value.center;

    /// <summary>
    /// Waits for an idle hand, presses where the item shows and proves that this very item was
    /// taken. The pointer is still down on return, so the caller has to release it. The last 0.3
    /// seconds let the item lift before any drag.
    /// </summary>
    private static void Take(PackingStage stage, Component item)
    {
        Assert.True(stage.Until(() => !PackingBoard.IsBusy, 5), "the hand never became ready");
        stage.Pointer.Press(Shown(item));
        stage.Frames(2);
        Assert.True(ReferenceEquals(item, PackingBoard.Hand!.CurrentItem), $"a press at {Shown(item)} did not take {item.name} (at {item.transform.position})");
        stage.Seconds(0.3);
    }

    /// <summary>
    /// Needs an item in the hand. The drag takes 20 frames, a third of a second; the pause before
    /// the release lets the hand reach the point, otherwise the item would drop short of it. The
    /// second pause lets it start to settle.
    /// </summary>
    private static void LetGoAt(PackingStage stage, Vector2 point)
    {
        stage.DragTo(point, 20);
        stage.Seconds(0.6);
        stage.Pointer.Release();
        stage.Seconds(0.6);
    }

    public enum Edge { Sky, Left, Right, Near }

    [Theory]
    [InlineData(Edge.Sky)]
    [InlineData(Edge.Left)]
    [InlineData(Edge.Right)]
    [InlineData(Edge.Near)]
    public void A_product_let_go_past_an_edge_of_the_view_stays_on_the_table_where_it_can_be_seen(Edge edge)
    {
        var (stage, root) = Level("FixtureWatch");
        using (stage)
        {
            var watch = root.Find("Watch")!.GetComponent<ItemBehaviour>()!;
            Take(stage, watch);
            // In the 540 by 960 window these are (270, 20), (-60, 576), (600, 576) and (270,
            // 1020). The sky point is inside the window near its top; the other three lie 60
            // pixels outside.
            var past = edge switch
            {
                Edge.Sky => new Vector2(Width * 0.5f, 20f),
                Edge.Left => new Vector2(-60f, Height * 0.6f),
                Edge.Right => new Vector2(Width + 60f, Height * 0.6f),
                _ => new Vector2(Width * 0.5f, Height + 60f),
            };
            LetGoAt(stage, past);
            // Long enough for a falling watch to have dropped well below the table top, so the
            // height check below means something.
            stage.Seconds(3);

            var table = TableSurface.Current!;
            Assert.True(table.IsOver(watch.transform.position), $"the watch lies off the table at {watch.transform.position}");
            Assert.True(watch.transform.position.Y > table.Top - 0.1f, $"the watch fell to {watch.transform.position}");
            var shown = ScreenProjection.Project(watch.GetComponent<Collider>()!.bounds);
            // The projection may be null, so it is handed to IsHidden as it is rather than
            // unwrapped first.
            Assert.False(ScreenProjection.IsHidden(shown, Width, Height), $"the watch shows at {shown}");

            // And it can be taken again and packed.
            new PackingPlayer(stage).Pack(watch, root.Find("Box/WatchSlot")!.GetComponent<ItemSlotBehaviour>()!);
        }
    }

    [Fact]
    public void A_product_that_falls_off_the_table_flies_back_to_where_it_started()
    {
        var (stage, root) = Level("FixtureWatch");
        using (stage)
        {
            var cable = root.Find("Cable")!;
            var start = cable.position;
            var table = TableSurface.Current!;
            // Knocked over the edge: in the air beyond the table, falling.
            cable.position = new Vector3(table.Area.max.X + 0.5f, 0.5f, start.Z);
            stage.Seconds(0.1);
            // Proves the fall really happened. Without it the test would also pass if the cable
            // had been put back before dropping half a unit below the table top.
            Assert.True(stage.Until(() => cable.position.Y < table.Top - 0.5f, 3), "it never fell");

            // 0.45 + 1.5 = 1.95 seconds: the flight back plus time to come to rest.
            stage.Seconds(FallReturnSeconds + 1.5);

            // Only X and Z are compared with the start, because the resting height is checked on
            // its own against the table top.
            Assert.True(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(cable.position.X, cable.position.Z)) < 0.1f,
                $"the cable is at {cable.position}, not back at {start}");
            Assert.True(cable.position.Y > table.Top - 0.1f);
            // A body left kinematic would ignore gravity, so this shows that physics has taken the
            // cable over again.
            Assert.False(cable.GetComponent<Rigidbody>()!.isKinematic, "it lies loose again");
        }
    }

    private const double FallReturnSeconds = 0.45;

    [Fact]
    public void A_product_dropped_before_its_place_is_ready_seats_when_let_go_there_again_once_it_is()
    {
        var (stage, root) = Level("FixtureWatch");
        using (stage)
        {
            var player = new PackingPlayer(stage);
            var strap = root.Find("Strap")!.GetComponent<ItemBehaviour>()!;
            var strapSlot = root.Find("Box/StrapSlot")!.GetComponent<ItemSlotBehaviour>()!;
            // This precondition gives the test its point: the slot has to refuse the strap now and
            // accept it after the watch is packed.
            Assert.False(strapSlot.ItemCanBePlaced);

            // The strap waits for the watch; dropped there first it only lies in the box.
            Take(stage, strap);
            LetGoAt(stage, SeatShown(strapSlot));
            stage.Seconds(1);
            // Item and slot each keep their own view of the placing, so both are checked, here and
            // at the end.
            Assert.False(strap.HasPlaced);
            Assert.False(strapSlot.IsPacked);

            player.Pack(root.Find("Watch")!.GetComponent<IItem>()!, root.Find("Box/WatchSlot")!.GetComponent<ItemSlotBehaviour>()!);
            Assert.True(strapSlot.ItemCanBePlaced);

            // Taken where it lies and let go on the spot: now it seats.
            Take(stage, strap);
            // There is no drag in between: the pointer is still where it pressed, so the strap has
            // to seat from the place where it was lying.
            stage.Pointer.Release();
            Assert.True(stage.Until(() => strapSlot.IsPacked, 2), "the strap stayed loose");
            Assert.True(strap.HasPlaced);
        }
    }

    [Fact]
    public void A_press_and_release_within_one_frame_taps_a_lid()
    {
        var (stage, root) = Level("FixtureWatch");
        using (stage)
        {
            var player = new PackingPlayer(stage);
            player.Pack(root.Find("Cable")!.GetComponent<IItem>()!, root.Find("CableBox/CableSlot")!.GetComponent<ItemSlotBehaviour>()!);
            player.Pack(root.Find("CableBox")!.GetComponent<IItem>()!, root.Find("Box/CableBoxSlot")!.GetComponent<ItemSlotBehaviour>()!);
            var cover = root.Find("Box/SlidingCover/Cover")!.GetComponent<BaseLidBehaviour>()!;
            Assert.False(cover.IsClosed);
            player.WaitUntilReady();

            // Unlike PackingStage.Tap, which holds the press for three frames, no frame runs
            // between this press and its release. Code that looked only at whether the pointer is
            // held would miss it.
            stage.Pointer.Click(player.TouchPoint(cover));
            stage.Frames(1);
            // After a single frame the cover need only have started closing; the wait that follows
            // gives it up to 4 seconds to finish.
            Assert.True(cover.State is LidState.Closing or LidState.Closed, $"the cover is {cover.State}");
            Assert.True(stage.Until(() => cover.IsClosed, 4));
            Assert.False(stage.Pointer.Held);
        }
    }

    [Fact]
    public void Held_fries_show_under_the_pointer_while_the_hand_works_raised_and_drop_where_the_carton_shows()
    {
        var (stage, root) = Level("FixtureFries");
        using (stage)
        {
            var games = root.GetComponent<MiniGameController>()!;
            Assert.IsType<FrenchFriesMiniGame>(games.CurrentMiniGame);
            // Both fries are carried during the fries job, since it ends only when the second slot
            // is filled; the check after the loop relies on that.
            foreach (var (name, slotName) in new[] { ("Fries1", "FriesBox/FriesSlotLeft"), ("Fries2", "FriesBox/FriesSlotRight") })
            {
                var fries = root.Find(name)!.GetComponent<ItemBehaviour>()!;
                var slot = root.Find(slotName)!.GetComponent<ItemSlotBehaviour>()!;
                Take(stage, fries);
                var seat = SeatShown(slot);
                stage.DragTo(seat, 20);
                stage.Seconds(0.6);

                // Drawn at the pointer, at the raised working height too, and on screen.
                var shown = Shown(fries);
                // 60 pixels is a ninth of the window's width, so a fries item drawn away from the
                // pointer because of the raised hand would fail here.
                Assert.True(Vector2.Distance(shown, stage.Pointer.Position) < 60f, $"{name} shows at {shown}, the pointer is at {stage.Pointer.Position}");
                Assert.False(ScreenProjection.IsHidden(ScreenProjection.Project(fries.GetComponent<Collider>()!.bounds), Width, Height));

                stage.Pointer.Release();
                Assert.True(stage.Until(() => slot.IsPacked, 2), $"{slotName} did not take {name} dropped where it shows");
                // Gives the packed fries time to settle before the next round presses on the other
                // one.
                stage.Seconds(0.6);
            }
            Assert.True(stage.Until(() => games.CurrentMiniGame is DefaultMiniGame, 1));
        }
    }
}
