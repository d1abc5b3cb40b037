using System.Collections;
using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Helpers;
using Game.Scripts.MiniGame;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using TalvexNavigation;

namespace Snugfit;

/// <summary>
/// The autoplay bot's player. It reads the scene (what can be taken, which fitted places take it
/// now, which lids there are and in which order they close, the result screen's buttons) and acts
/// only through its simulated pointer at screen points: press on an item, drag it over its place,
/// let go; tap a lid; click the result screen's main button. One move runs at a time, stepped once
/// a frame; between moves it decides again.
/// </summary>
public sealed class AutoplayPlayer
{
    private const float InteractionRay = 200f;
    private const float CarryTimeout = 6f;
    private const float RetryAfter = 4f;
    private const float HiddenRetryAfter = 0.5f;
    private const float ScreenMargin = 4f;

    /// <summary>Real seconds the result screen is looked at before its reward is taken.</summary>
    public const float ClaimPauseSeconds = 1f;

    // Where on an item or lid to try pressing, as fractions of its half extents, best first.
    private static readonly Vector3[] PressOffsets = BuildPressOffsets();

    private readonly SimulatedInput _pointer;
    private readonly AutoplayPacing _pacing;
    private readonly List<IItem> _items = new();
    private readonly List<ItemSlotBehaviour> _slots = new();
    private readonly List<BaseLidBehaviour> _lids = new();
    private readonly List<BaseLidBehaviour> _levelLids = new();
    private readonly Dictionary<IItem, Vector3> _homes = new();
    private readonly Dictionary<object, double> _retryAt = new();
    private IEnumerator? _move;
    private double _decideAt;
    private LevelBehaviour? _level;
    private string _activity = "waiting for the first level";
    private double _claimOfferedAt = -1;
    private int _claimsOnThisScreen;

    public AutoplayPlayer(SimulatedInput pointer, AutoplayPacing pacing)
    {
        _pointer = pointer;
        _pacing = pacing;
    }

    /// <summary>What the player is doing or waiting for, in a few words.</summary>
    public string Activity => _activity;

    /// <summary>Moves made so far (items carried, lids tapped, buttons clicked).</summary>
    public int Moves { get; private set; }

    /// <summary>Once a frame: go on with the current move, or choose the next one.</summary>
    public void Step()
    {
        if (_move != null)
        {
            if (_move.MoveNext()) return;
            _move = null;
            _decideAt = Now + _pacing.ThinkTime;
            return;
        }
        if (Now < _decideAt) return;
        _decideAt = Now + Math.Max(_pacing.ThinkTime, 0.05f);
        _move = Decide();
        if (_move != null) Moves++;
        if (Trace && _activity != _traced)
        {
            _traced = _activity;
            Console.Error.WriteLine($"autoplay [{Time.timeAsDouble:0.00}] {_activity}");
        }
    }

    // SNUGFIT_AUTOPLAY_TRACE=1 prints each decision to the error stream, for working on levels.
    private static readonly bool Trace = Environment.GetEnvironmentVariable("SNUGFIT_AUTOPLAY_TRACE") == "1";
    private string? _traced;

    private static double Now => Time.unscaledTimeAsDouble;
    private static float Dt => Time.unscaledDeltaTime;

    // ---- deciding ------------------------------------------------------------------------------

    private IEnumerator? Decide()
    {
        if (FindResultButton() is { } button) return Click(button);
        if (Nav.Panel?.ActiveView is GameOverPanel)
        {
            _activity = "waiting on the result screen";
            return null;
        }

        var level = InGameController.Instance?.CurrentLevel;
        if (level == null || level.IsDestroyed)
        {
            _activity = "waiting for the next level";
            return null;
        }
        if (!ReferenceEquals(level, _level)) BeginLevel(level);

        var hand = PackingBoard.Hand;
        if (hand == null || hand.IsFinished)
        {
            _activity = "waiting for the level to end";
            return null;
        }
        if (IsBusy(hand) || PackingBoard.IsBusy)
        {
            _activity = "waiting for the hand, the camera or a lid to settle";
            return null;
        }

        var games = level.GetComponent<MiniGameController>();
        var current = games?.CurrentMiniGame;
        PackingBoard.GetGrabbableItems(_items);
        PackingBoard.GetSlots(_slots);

        // Loose products first, then the boxes that were filled: a box is easier to fill where it lies.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var item in _items)
            {
                if ((item is BoxBehaviour) != (pass == 1) || !CanRetry(item)) continue;
                var slot = OpenSlotFor(item, games, current);
                if (slot == null) continue;
                if (PressPointOn(item, hand) is not { } press)
                {
                    _retryAt[item] = Now + HiddenRetryAfter;
                    continue;
                }
                _activity = $"packing {Name(item)} into {Path(slot)}";
                return Pack(item, slot, press);
            }
        }

        PackingBoard.GetLidsInClosingOrder(_lids);
        foreach (var lid in _lids)
        {
            if (!lid.IsEnabled || !lid.enabled || !CanRetry(lid)) continue;
            bool open = lid.IsClosed && PackingBoard.IsNeededOpen(lid);
            bool close = lid.State == LidState.Open && ShouldClose(lid);
            if (!open && !close) continue;
            if (PressPointOn(lid, hand) is not { } press)
            {
                _retryAt[lid] = Now + HiddenRetryAfter;
                continue;
            }
            _activity = (open ? "opening " : "closing ") + Path(lid);
            return Tap(lid, press);
        }

        // Something lies in the way: a wrong product in a place, or a loose one under a lid.
        foreach (var slot in _slots)
        {
            if (slot.IsPacked) continue;
            foreach (var blocker in slot.BlockingItems)
                if (Park(blocker, hand, "clearing " + Path(slot)) is { } park) return park;
        }
        foreach (var lid in _lids)
        {
            if (!lid.IsFrontBlocked || lid.IsClosed || !ShouldClose(lid)) continue;
            var box = lid.GetComponentInParent<BoxBehaviour>();
            if (box == null) continue;
            foreach (var item in _items)
                if (!item.transform.IsChildOf(box.transform) && Inside(item, box)
                    && Park(item, hand, "clearing the way of " + Path(lid)) is { } park) return park;
        }

        _activity = DescribeWait(games, current);
        // Nothing to do but wait: look again a little later.
        _decideAt = Now + Math.Max(_pacing.ThinkTime, 0.25f);
        return null;
    }

    /// <summary>
    /// The cheap part of the board's busy test, from what this level holds, so that waiting for a
    /// blend or a lid costs nothing; the board's own test follows once this one passes.
    /// </summary>
    private bool IsBusy(HandBehaviour hand)
    {
        if (!hand.InputEnabled || hand.CurrentItem != null || CameraController.IsBlending) return true;
        foreach (var lid in _levelLids)
            if (!lid.IsDestroyed && lid.State is LidState.Opening or LidState.Closing or LidState.Shaking) return true;
        return false;
    }

    private void BeginLevel(LevelBehaviour level)
    {
        _level = level;
        _homes.Clear();
        _retryAt.Clear();
        level.gameObject.GetComponentsInChildren(_levelLids, true);
        foreach (var item in Scene.FindObjectsOfType<IItem>())
            _homes[item] = item.transform.position;
    }

    private bool CanRetry(object o) => !_retryAt.TryGetValue(o, out var at) || Now >= at;

    private ItemSlotBehaviour? OpenSlotFor(IItem item, MiniGameController? games, MiniGameBehaviour? current)
    {
        foreach (var slot in _slots)
            if (slot.Type == item.Type && slot.ItemCanBePlaced && !slot.transform.IsChildOf(item.transform) && IsInPlay(slot, games, current))
                return slot;
        return null;
    }

    /// <summary>
    /// During a fries job only its carton is filled; a carton whose job has not come yet is left
    /// alone, since its job only notices the carton filling while it runs.
    /// </summary>
    private static bool IsInPlay(ItemSlotBehaviour slot, MiniGameController? games, MiniGameBehaviour? current)
    {
        if (current is FrenchFriesMiniGame running && running.FriesBox != null)
            return slot.transform.IsChildOf(running.FriesBox.transform);
        if (games == null) return true;
        foreach (var game in games.MiniGames)
            if (game is FrenchFriesMiniGame fries && !fries.IsCompleted && fries.FriesBox != null && slot.transform.IsChildOf(fries.FriesBox.transform))
                return false;
        return true;
    }

    /// <summary>
    /// A lid is closed once nothing still needs it open and its box is full (the main box's own lid
    /// also waits for every other lid inside), or when an empty place waits for it to be closed.
    /// </summary>
    private bool ShouldClose(BaseLidBehaviour lid)
    {
        if (PackingBoard.IsNeededOpen(lid) || !lid.PreviousLidsClosed) return false;
        foreach (var slot in _slots)
        {
            if (slot.IsPacked) continue;
            foreach (var l in slot.LidsShouldBeClosed)
                if (ReferenceEquals(l, lid)) return true;
        }
        var box = lid.GetComponentInParent<BoxBehaviour>();
        if (box == null || !box.IsPacked) return false;
        if (box is MainBoxBehaviour main && ReferenceEquals(main.Lid, lid))
            foreach (var other in main.Lids)
                if (!ReferenceEquals(other, lid) && !other.IsClosed) return false;
        return true;
    }

    /// <summary>Whether a loose product lies within a box's walls (or on top of them).</summary>
    private static bool Inside(IItem item, BoxBehaviour box) => Inside(item.transform.position, box);

    private static bool Inside(Vector3 p, BoxBehaviour box)
    {
        bool any = false;
        var walls = default(Bounds);
        foreach (var c in box.GetComponentsInChildren<Collider>())
        {
            if (c.isTrigger || !c.enabled || c.GetComponentInParent<IItem>() != null) continue;
            if (!any) walls = c.bounds;
            else walls.Encapsulate(c.bounds);
            any = true;
        }
        if (!any) return false;
        return p.X > walls.min.X && p.X < walls.max.X && p.Z > walls.min.Z && p.Z < walls.max.Z && p.Y < walls.max.Y + 0.5f;
    }

    private string DescribeWait(MiniGameController? games, MiniGameBehaviour? current)
    {
        int loose = 0;
        string? first = null;
        foreach (var item in _items)
        {
            loose++;
            first ??= Name(item);
        }
        int empty = 0;
        string? firstSlot = null;
        foreach (var slot in _slots)
        {
            if (slot.IsPacked || !IsInPlay(slot, games, current)) continue;
            empty++;
            firstSlot ??= Path(slot);
        }
        if (empty > 0)
            return $"waiting for {firstSlot} to take an item ({empty} empty place{Plural(empty)}, {loose} loose item{Plural(loose)}"
                + (first != null ? ", first " + first : "") + ")";
        return loose > 0 ? $"waiting for a place for {first} ({loose} loose item{Plural(loose)})" : "waiting for the box to be accepted";
    }

    private static string Plural(int n) => n == 1 ? "" : "s";

    // ---- the result screen -------------------------------------------------------------------

    /// <summary>
    /// The result screen's claim button once it takes a press and has been on show for a moment,
    /// so the screen can be read (and photographed) before the bot moves on. With the ads variant
    /// the claim button asks for a video, which the desktop never has: once a claim has changed
    /// nothing, the bot takes the plain amount with the other button, as a player would.
    /// </summary>
    private Button? FindResultButton()
    {
        if (Nav.Panel?.ActiveView is not GameOverPanel panel || !panel.gameObject.activeInHierarchy)
        {
            _claimOfferedAt = -1;
            _claimsOnThisScreen = 0;
            return null;
        }
        var button = _claimsOnThisScreen > 0 && IsPressable(panel.RejectButton) ? panel.RejectButton : panel.ClaimButton;
        if (!IsPressable(button))
        {
            _claimOfferedAt = -1;
            return null;
        }
        if (_claimOfferedAt < 0) _claimOfferedAt = Time.realtimeSinceStartupAsDouble;
        return Time.realtimeSinceStartupAsDouble - _claimOfferedAt >= ClaimPauseSeconds ? button : null;
    }

    private static bool IsPressable(Button? button)
    {
        if (button == null || !button.interactable || !button.isActiveAndEnabled || button.transform is not RectTransform rt) return false;
        var r = rt.GetScreenBounds();
        return r.width >= 8f && r.height >= 8f && IsOnScreen(r.center);
    }

    private IEnumerator Click(Button button)
    {
        _activity = "taking the reward on the result screen";
        _claimOfferedAt = -1;
        _claimsOnThisScreen++;
        var point = ((RectTransform)button.transform).GetScreenBounds().center;
        var move = MovePointer(point);
        while (move.MoveNext()) yield return null;
        _pointer.Press(point);
        foreach (var _ in Wait(Math.Max(_pacing.TapTime, 0.05f))) yield return null;
        _pointer.Release(point);
        // The screen takes a moment to react; don't press again right away.
        foreach (var _ in Wait(0.6f)) yield return null;
    }

    // ---- moves -------------------------------------------------------------------------------

    private IEnumerator Pack(IItem item, ItemSlotBehaviour slot, Vector2 press)
    {
        var move = MovePointer(press);
        while (move.MoveNext()) yield return null;
        _pointer.Press(press);
        yield return null;
        yield return null;
        var hand = PackingBoard.Hand;
        if (hand == null || !ReferenceEquals(hand.CurrentItem, item))
        {
            // Something else took the press (a lid in front, a placed product): try another move.
            _pointer.Release();
            _retryAt[item] = Now + RetryAfter;
            yield break;
        }
        // The hand lifts the item first and only then carries it; steering during the lift would
        // aim from an offset that is still changing.
        for (double t = 0; t < 1 && Tweens.IsTweening(item.transform); t += Dt) yield return null;
        foreach (var _ in Wait(_pacing.HoldBeforeCarry)) yield return null;

        var carry = Carry(item, slot, slot.Seat.position);
        while (carry.MoveNext()) yield return null;
        if (!ReferenceEquals(hand.CurrentItem, item)) yield break;
        if (!_releaseReady)
        {
            // Never got over a place that takes it: put it back where it came from.
            _retryAt[item] = Now + RetryAfter;
            var home = _homes.TryGetValue(item, out var h) ? h : item.transform.position;
            var back = Carry(item, null, home);
            while (back.MoveNext()) yield return null;
        }
        _pointer.Release();
        for (double t = 0; t < 1.5 && !item.HasPlaced; t += Dt) yield return null;
        for (double t = 0; t < 2 && PackingBoard.IsBusy; t += Dt) yield return null;
    }

    // Set by Carry when the held item hangs over a place that takes it.
    private bool _releaseReady;

    /// <summary>
    /// Steers the held item over <paramref name="world"/>: the pointer heads for the point where the
    /// trailing hand holds it there. With a slot it ends as soon as the item hangs over a place that
    /// takes it (<see cref="_releaseReady"/>); it wiggles out and back in when the place was not yet
    /// open as the item came over it.
    /// </summary>
    private IEnumerator Carry(IItem item, ItemSlotBehaviour? slot, Vector3 world)
    {
        _releaseReady = false;
        var hand = PackingBoard.Hand;
        double elapsed = 0, settled = 0;
        int wiggles = 0;
        while (elapsed < CarryTimeout && hand != null && ReferenceEquals(hand.CurrentItem, item))
        {
            var aimOrNull = PackingBoard.HoldPointFor(world);
            if (aimOrNull is not { } aim) yield break;
            aim = Vector2.Clamp(aim, new Vector2(ScreenMargin), new Vector2(Screen.width - ScreenMargin, Screen.height - ScreenMargin));
            StepPointerToward(aim);
            var p = item.transform.position;
            float off = new Vector2(p.X - world.X, p.Z - world.Z).Length();
            bool there = Vector2.Distance(_pointer.Position, aim) < 1f && off < Math.Max(_pacing.ReleaseTolerance, 0.04f);
            if (slot == null)
            {
                if (there) yield break;
            }
            else
            {
                var valid = ValidSlotOf(item);
                if (valid != null && (ReferenceEquals(valid, slot) || valid.ItemCanBePlaced) && off < _pacing.ReleaseTolerance + 0.05f)
                {
                    _releaseReady = true;
                    yield break;
                }
                if (there) settled += Dt;
                if (settled > 0.6 && wiggles < 2)
                {
                    // Out of the place's column and back in, so it notices the item again.
                    wiggles++;
                    settled = 0;
                    var away = PackingBoard.HoldPointFor(world + new Vector3(0f, 0f, -1.2f));
                    if (away is { } a)
                    {
                        var m = MovePointer(a);
                        while (m.MoveNext()) yield return null;
                        foreach (var _ in Wait(0.4f)) yield return null;
                    }
                }
            }
            elapsed += Dt;
            yield return null;
        }
    }

    private IEnumerator Tap(BaseLidBehaviour lid, Vector2 press)
    {
        var move = MovePointer(press);
        while (move.MoveNext()) yield return null;
        _pointer.Press(press);
        foreach (var _ in Wait(Math.Max(_pacing.TapTime, 0.03f))) yield return null;
        _pointer.Release(press);
        yield return null;
        for (double t = 0; t < 4 && lid.State is not (LidState.Open or LidState.Closed); t += Dt) yield return null;
        for (double t = 0; t < 3 && PackingBoard.IsBusy; t += Dt) yield return null;
        // A lid that would not move the way it was asked is left alone for a while.
        _retryAt[lid] = Now + 1.0;
    }

    /// <summary>
    /// Takes a product that lies in the way back to where it started, or, when it started in the
    /// way, to a free spot on the table in front of the boxes.
    /// </summary>
    private IEnumerator? Park(IItem item, HandBehaviour hand, string why)
    {
        if (!item.CanBeGrabbed || item.HasPlaced || !CanRetry(item)) return null;
        if (PressPointOn(item, hand) is not { } press) return null;
        var spot = _homes.TryGetValue(item, out var home) && IsFree(home, item) ? home : FreeSpot(item);
        if (spot is not { } target) return null;
        _activity = why + $" (taking {Name(item)} away)";
        _retryAt[item] = Now + RetryAfter;
        return ParkMove(item, press, target);
    }

    // Table points in front of the boxes where a product in the way can be put down.
    private static readonly Vector3[] SpareSpots = BuildSpareSpots();

    private Vector3? FreeSpot(IItem item)
    {
        foreach (var spot in SpareSpots)
            if (IsFree(spot, item) && PackingBoard.ScreenPointOf(spot) is { } p && IsOnScreen(p)) return spot;
        return null;
    }

    /// <summary>No other product near the point, and no box around it.</summary>
    private bool IsFree(Vector3 point, IItem item)
    {
        foreach (var other in _homes.Keys)
        {
            if (ReferenceEquals(other, item) || other.HasPlaced) continue;
            var o = other.transform.position;
            if (new Vector2(o.X - point.X, o.Z - point.Z).Length() < 0.6f) return false;
        }
        foreach (var box in Scene.FindObjectsOfType<BoxBehaviour>())
            if (!ReferenceEquals(box, item) && Inside(point, box)) return false;
        return true;
    }

    private static Vector3[] BuildSpareSpots()
    {
        var spots = new List<Vector3>();
        foreach (var z in new[] { -0.9f, -1.7f, -2.5f })
            foreach (var x in new[] { 0f, -0.8f, 0.8f, -1.6f, 1.6f })
                spots.Add(new Vector3(x, 0f, z));
        return spots.ToArray();
    }

    private IEnumerator ParkMove(IItem item, Vector2 press, Vector3 home)
    {
        var move = MovePointer(press);
        while (move.MoveNext()) yield return null;
        _pointer.Press(press);
        yield return null;
        yield return null;
        var hand = PackingBoard.Hand;
        if (hand == null || !ReferenceEquals(hand.CurrentItem, item))
        {
            _pointer.Release();
            yield break;
        }
        for (double t = 0; t < 1 && Tweens.IsTweening(item.transform); t += Dt) yield return null;
        var carry = Carry(item, null, home);
        while (carry.MoveNext()) yield return null;
        _pointer.Release();
        for (double t = 0; t < 2 && PackingBoard.IsBusy; t += Dt) yield return null;
    }

    // ---- the pointer -------------------------------------------------------------------------

    /// <summary>Glides the pointer to a point over a few frames, eased at both ends.</summary>
    private IEnumerator MovePointer(Vector2 to)
    {
        var from = _pointer.Position;
        float duration = _pacing.MoveTime(Vector2.Distance(from, to));
        int minFrames = 2;
        float t = 0f;
        int frames = 0;
        while (t < duration || frames < minFrames)
        {
            t += Dt;
            frames++;
            float k = duration <= 0f ? Math.Min(1f, frames / (float)minFrames) : Math.Min(1f, t / duration);
            k = k * k * (3f - 2f * k);
            _pointer.MoveTo(Vector2.Lerp(from, to, k));
            yield return null;
        }
        _pointer.MoveTo(to);
    }

    private void StepPointerToward(Vector2 aim)
    {
        var delta = aim - _pointer.Position;
        float max = _pacing.PointerSpeed * Math.Max(Dt, 1f / 240f);
        float len = delta.Length();
        _pointer.MoveTo(len <= max ? aim : _pointer.Position + delta * (max / len));
    }

    private static IEnumerable<int> Wait(double seconds)
    {
        for (double t = 0; t < seconds; t += Dt) yield return 0;
    }

    // ---- reading the screen ------------------------------------------------------------------

    /// <summary>
    /// A window point where a press lands on <paramref name="target"/>'s own collider (not on a lid
    /// or a product in front of it) and on the touch surface (not on a panel or a button).
    /// </summary>
    private static Vector2? PressPointOn(object target, HandBehaviour hand)
    {
        if (target is not Component c) return null;
        var collider = c.GetComponent<Collider>();
        var cam = Camera.main;
        if (collider == null || !collider.enabled || cam == null) return null;
        var bounds = collider.bounds;
        var centre = bounds.center;
        var half = bounds.extents;
        foreach (var o in PressOffsets)
        {
            var world = centre + new Vector3(o.X * half.X, o.Y * half.Y, o.Z * half.Z);
            var s = cam.WorldToScreenPoint(world);
            var point = new Vector2(s.X, s.Y);
            if (s.Z <= 0f || !IsOnScreen(point)) continue;
            var ray = cam.ScreenPointToRay(point);
            if (!Physics.Raycast(ray, out var hit, InteractionRay, hand.InteractionLayer) || !ReferenceEquals(hit.collider, collider)) continue;
            if (!IsOnTouchSurface(point)) continue;
            return point;
        }
        return null;
    }

    private static bool IsOnScreen(Vector2 p) =>
        p.X >= ScreenMargin && p.Y >= ScreenMargin && p.X <= Screen.width - ScreenMargin && p.Y <= Screen.height - ScreenMargin;

    private static bool IsOnTouchSurface(Vector2 point)
    {
        var catcher = InputController.Instance?.RaycastCatcher;
        var events = EventSystem.current;
        if (catcher == null || events == null) return false;
        return ReferenceEquals(events.Raycast(point).gameObject, catcher.gameObject);
    }

    private static Vector3[] BuildPressOffsets()
    {
        var list = new List<Vector3> { Vector3.Zero };
        float[] steps = { 0.45f, -0.45f, 0.8f, -0.8f };
        foreach (var y in new[] { 0.5f, 0f, -0.5f })
            foreach (var z in steps.Prepend(0f))
                foreach (var x in steps.Prepend(0f))
                    if (x != 0f || y != 0f || z != 0f) list.Add(new Vector3(x, y, z));
        return list.ToArray();
    }

    private static IItemSlot? ValidSlotOf(IItem item) => item switch
    {
        ItemBehaviour i => i.ValidSlot,
        InnerBoxBehaviour b => b.ValidSlot,
        _ => null,
    };

    private static string Name(IItem item) => ((Component)item).name;

    private static string Path(Component c)
    {
        var names = new List<string>();
        for (var t = c.transform; t != null && t.GetComponent<LevelBehaviour>() == null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
