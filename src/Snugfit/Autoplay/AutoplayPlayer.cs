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
/// The autoplay bot's player. It knows the rules a player learns (which product goes in which
/// place, which lids close in which order) but finds everything where the screen shows it: the
/// bounds of each object projected through the camera at the window's size. It acts only through
/// its simulated pointer in window pixels: press where an item is drawn, drag it to where its place
/// is drawn, let go; tap a lid; click the result screen's main button. One move runs at a time,
/// stepped once a frame; between moves it looks again. With a share of careless moves it makes a
/// player's mistakes on purpose and then puts them right from what it sees.
/// </summary>
public sealed class AutoplayPlayer
{
    private const float InteractionRay = 200f;
    private const float RetryAfter = 4f;
    private const float HiddenRetryAfter = 0.5f;
    private const float ScreenMargin = 4f;

    /// <summary>Real seconds the result screen is looked at before its reward is taken.</summary>
    public const float ClaimPauseSeconds = 1f;

    /// <summary>Farthest the held item's middle may show from the pointer once the hand has caught up, pixels.</summary>
    public const float HeldItemTolerance = 60f;

    /// <summary>How long a needed product may lie where no press reaches it, or nothing may be left to do, before the level is started over, seconds.</summary>
    public const float RestartAfter = 12f;

    /// <summary>How long something needed may stay cut off (a product tumbling back, say) before the bot gives up, seconds.</summary>
    public const float HiddenGrace = 2f;

    // Where on an item or lid to try pressing, as fractions of its half extents, best first.
    private static readonly Vector3[] PressOffsets = BuildPressOffsets();

    private readonly SimulatedInput _pointer;
    private readonly AutoplayPacing _pacing;
    private readonly double _mistakeShare;
    private readonly System.Random _random = new(1805);
    private readonly List<IItem> _items = new();
    private readonly List<ItemSlotBehaviour> _slots = new();
    private readonly List<BaseLidBehaviour> _lids = new();
    private readonly List<BaseLidBehaviour> _levelLids = new();
    private readonly Dictionary<object, double> _retryAt = new();
    private readonly Dictionary<object, double> _hiddenSince = new();
    private double _unreachableSince = -1;
    private double _idleSince = -1;
    private int _restartsThisLevel;
    private int _levelNumber = -1;

    /// <summary>A level that twice started over still leads nowhere is given up on (the run ends as stuck).</summary>
    public const int MaxRestartsPerLevel = 2;

    /// <summary>Times the level was started over with the restart button.</summary>
    public int Restarts { get; private set; }
    private IEnumerator? _move;
    private double _decideAt;
    private LevelBehaviour? _level;
    private string _activity = "waiting for the first level";
    private double _claimOfferedAt = -1;
    private int _claimsOnThisScreen;

    public AutoplayPlayer(SimulatedInput pointer, AutoplayPacing pacing, double mistakeShare = 0)
    {
        _pointer = pointer;
        _pacing = pacing;
        _mistakeShare = Math.Clamp(mistakeShare, 0, 1);
    }

    /// <summary>What the player is doing or waiting for, in a few words.</summary>
    public string Activity => _activity;

    /// <summary>Moves made so far (items carried, lids tapped, buttons clicked), mistakes included.</summary>
    public int Moves { get; private set; }

    /// <summary>Careless moves made on purpose so far.</summary>
    public int Mistakes { get; private set; }

    /// <summary>Set when the bot cannot go on from what the screen shows: what it was at.</summary>
    public string? StuckAt { get; private set; }

    /// <summary>Once a frame: go on with the current move, or choose the next one.</summary>
    public void Step()
    {
        if (StuckAt != null) return;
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

    private void GiveUp(string what)
    {
        StuckAt ??= what;
        _activity = what;
        _pointer.Release();
    }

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
        PackingBoard.GetLidsInClosingOrder(_lids);

        if (_mistakeShare > 0 && _random.NextDouble() < _mistakeShare && ChooseMistake(hand, games, current) is { } mistake)
        {
            Mistakes++;
            return mistake;
        }

        // Loose products first, then the boxes that were filled: a box is easier to fill where it lies.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var item in _items)
            {
                if ((item is BoxBehaviour) != (pass == 1) || !CanRetry(item)) continue;
                var slot = OpenSlotFor(item, games, current);
                if (slot == null) continue;
                if (!CanSee((Component)item, Name(item)) || !CanSee(slot, Path(slot))) continue;
                if (PressPointOn(item, hand) is not { } press)
                {
                    _retryAt[item] = Now + HiddenRetryAfter;
                    if (_unreachableSince < 0) _unreachableSince = Now;
                    continue;
                }
                _unreachableSince = -1;
                _idleSince = -1;
                _activity = $"packing {Name(item)} into {Path(slot)}";
                return Pack(item, slot, press);
            }
        }
        if (StuckAt != null) return null;

        foreach (var lid in _lids)
        {
            if (!lid.IsEnabled || !lid.enabled || !CanRetry(lid)) continue;
            bool open = lid.IsClosed && (PackingBoard.IsNeededOpen(lid) || CoversLooseBox(lid, hand, games, current));
            bool close = lid.State == LidState.Open && ShouldClose(lid);
            if (!open && !close) continue;
            if (!CanSee(lid, Path(lid))) continue;
            if (PressPointOn(lid, hand) is not { } press)
            {
                _retryAt[lid] = Now + HiddenRetryAfter;
                continue;
            }
            _idleSince = -1;
            _activity = (open ? "opening " : "closing ") + Path(lid);
            return Tap(lid, press);
        }
        if (StuckAt != null) return null;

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
            if (box == null || ScreenRectOf(box) is not { } boxRect) continue;
            foreach (var item in _items)
                if (!item.transform.IsChildOf(box.transform) && ScreenRectOf((Component)item) is { } r && boxRect.Contains(r.center)
                    && Park(item, hand, "clearing the way of " + Path(lid)) is { } park) return park;
        }

        // Nothing the screen offers leads on: a player would start the level over.
        if (_idleSince < 0) _idleSince = Now;
        bool unreachable = _unreachableSince >= 0 && Now - _unreachableSince > RestartAfter;
        if ((unreachable || Now - _idleSince > RestartAfter * 2) && _restartsThisLevel < MaxRestartsPerLevel && RestartPoint() is { } restart)
        {
            _activity = unreachable ? "starting the level over (a product lies out of reach)" : "starting the level over (nothing left to do)";
            return Restart(restart);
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
        // A level started over is the same level: its restarts keep counting.
        if (PlayerData.Instance.PlayerLevel != _levelNumber)
        {
            _levelNumber = PlayerData.Instance.PlayerLevel;
            _restartsThisLevel = 0;
        }
        _unreachableSince = -1;
        _idleSince = -1;
        _retryAt.Clear();
        _hiddenSince.Clear();
        level.gameObject.GetComponentsInChildren(_levelLids, true);
    }

    private bool CanRetry(object o) => !_retryAt.TryGetValue(o, out var at) || Now >= at;

    /// <summary>
    /// Whether the screen shows enough of something the bot needs. Cut off for longer than a
    /// moment, it gives up: a player could not reach it either.
    /// </summary>
    private bool CanSee(Component target, string what)
    {
        if (!ScreenProjection.IsHidden(ScreenRectOf(target), Screen.width, Screen.height))
        {
            _hiddenSince.Remove(target);
            return true;
        }
        if (!_hiddenSince.TryGetValue(target, out var since)) _hiddenSince[target] = since = Now;
        if (Now - since > HiddenGrace)
        {
            if (Trace) Console.Error.WriteLine($"autoplay: {what} shows as {ScreenRectOf(target)}");
            GiveUp($"{what} (cut off the screen)");
        }
        else _retryAt[target] = Now + HiddenRetryAfter;
        return false;
    }

    private ItemSlotBehaviour? OpenSlotFor(IItem item, MiniGameController? games, MiniGameBehaviour? current)
    {
        foreach (var slot in _slots)
            if (slot.Type == item.Type && slot.ItemCanBePlaced && !slot.transform.IsChildOf(item.transform) && FrenchFriesMiniGame.IsSlotInPlay(slot, games, current))
                return slot;
        return null;
    }

    /// <summary>
    /// A closed lid on a loose box that has a place to go, where the lid is all the screen offers to
    /// press: it is opened so the box can be taken.
    /// </summary>
    private bool CoversLooseBox(BaseLidBehaviour lid, HandBehaviour hand, MiniGameController? games, MiniGameBehaviour? current) =>
        lid.GetComponentInParent<BoxBehaviour>() is IItem { HasPlaced: false, CanBeGrabbed: true } box
        && OpenSlotFor(box, games, current) != null && PressPointOn(box, hand) == null;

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
        // A box that is itself packed somewhere is closed once it is in its place, not before.
        if (box is IItem { HasPlaced: false }) return false;
        if (box is MainBoxBehaviour main && ReferenceEquals(main.Lid, lid))
            foreach (var other in main.Lids)
                if (!ReferenceEquals(other, lid) && !other.IsClosed) return false;
        return true;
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
            if (slot.IsPacked || !FrenchFriesMiniGame.IsSlotInPlay(slot, games, current)) continue;
            empty++;
            firstSlot ??= Path(slot);
        }
        if (empty > 0)
            return $"waiting for {firstSlot} to take an item ({empty} empty place{Plural(empty)}, {loose} loose item{Plural(loose)}"
                + (first != null ? ", first " + first : "") + ")";
        return loose > 0 ? $"waiting for a place for {first} ({loose} loose item{Plural(loose)})" : "waiting for the box to be accepted";
    }

    private static string Plural(int n) => n == 1 ? "" : "s";

    // ---- careless moves ------------------------------------------------------------------------

    private enum Mistake { PastLeftEdge, PastRightEdge, PastFarEdge, PastNearEdge, OnTheSky, WrongSlot, TooEarly, ShortOfTheBox, LidOnUnfilledBox, DoubleClick }

    private static readonly Mistake[] AllMistakes = Enum.GetValues<Mistake>();

    /// <summary>A careless move that can be made now, picked at random among those; null when none can.</summary>
    private IEnumerator? ChooseMistake(HandBehaviour hand, MiniGameController? games, MiniGameBehaviour? current)
    {
        int start = _random.Next(AllMistakes.Length);
        for (int i = 0; i < AllMistakes.Length; i++)
        {
            var kind = AllMistakes[(start + i) % AllMistakes.Length];
            if (MakeMistake(kind, hand, games, current) is { } move) return move;
        }
        return null;
    }

    private IEnumerator? MakeMistake(Mistake kind, HandBehaviour hand, MiniGameController? games, MiniGameBehaviour? current)
    {
        if (kind == Mistake.LidOnUnfilledBox)
        {
            foreach (var lid in _lids)
            {
                var box = lid.GetComponentInParent<BoxBehaviour>();
                if (!lid.IsEnabled || !lid.enabled || lid.State != LidState.Open || box == null || box.IsPacked) continue;
                if (ScreenProjection.IsHidden(ScreenRectOf(lid), Screen.width, Screen.height) || PressPointOn(lid, hand) is not { } press) continue;
                _activity = $"tapping {Path(lid)} on a box that is not full (careless)";
                return Tap(lid, press);
            }
            return null;
        }

        // Every other mistake starts by taking a loose product that has somewhere to go.
        foreach (var item in _items)
        {
            if (!CanRetry(item) || item is BoxBehaviour && item.transform.GetComponentInChildren<ItemSlotBehaviour>() != null && OpenSlotFor(item, games, current) == null) continue;
            var home = OpenSlotFor(item, games, current);
            if (ScreenProjection.IsHidden(ScreenRectOf((Component)item), Screen.width, Screen.height)) continue;
            if (PressPointOn(item, hand) is not { } press) continue;
            if (kind == Mistake.DoubleClick)
            {
                _activity = $"double-clicking {Name(item)} (careless)";
                return DoubleClick(press);
            }
            if (MistakeTarget(kind, item, home, games, current) is not { } target) return null;
            _activity = $"dropping {Name(item)} {Describe(kind)} (careless)";
            return CarryAndDrop(item, press, target, checkHeld: false);
        }
        return null;
    }

    private static string Describe(Mistake kind) => kind switch
    {
        Mistake.PastLeftEdge => "past the table's left edge",
        Mistake.PastRightEdge => "past the table's right edge",
        Mistake.PastFarEdge => "past the table's far edge",
        Mistake.PastNearEdge => "past the table's near edge",
        Mistake.OnTheSky => "on the sky",
        Mistake.WrongSlot => "in a place for something else",
        Mistake.TooEarly => "in its place before the place is ready",
        Mistake.ShortOfTheBox => "just short of the box",
        _ => kind.ToString(),
    };

    /// <summary>The window point a careless drop of this kind goes to, from what the screen shows.</summary>
    private Vector2? MistakeTarget(Mistake kind, IItem item, ItemSlotBehaviour? home, MiniGameController? games, MiniGameBehaviour? current)
    {
        float w = Screen.width, h = Screen.height;
        float top = ScreenProjection.LevelLabelBottom(Screen.height);
        var table = TableSurface.Current is { } t ? ScreenProjection.Project(t.Area) : null;
        var tableRect = table ?? Rect.MinMaxRect(0, top, w, h);
        var itemRect = ScreenRectOf((Component)item);
        float y = itemRect?.center.Y ?? h * 0.7f;
        float x = itemRect?.center.X ?? w * 0.5f;
        switch (kind)
        {
            case Mistake.PastLeftEdge: return new Vector2(Math.Max(1f, tableRect.xMin - 40f), y);
            case Mistake.PastRightEdge: return new Vector2(Math.Min(w - 1f, tableRect.xMax + 40f), y);
            case Mistake.PastNearEdge: return new Vector2(x, Math.Min(h - 1f, tableRect.yMax + 40f));
            case Mistake.PastFarEdge: return new Vector2(x, Math.Max(1f, FarEdgeY() - 40f));
            case Mistake.OnTheSky:
            {
                // The band of sky between the label and the far edge of the table, where there is one.
                float edge = FarEdgeY();
                return edge - top > 24f ? new Vector2(x, (top + edge) * 0.5f) : null;
            }
            case Mistake.WrongSlot:
                foreach (var slot in _slots)
                    if (slot.Type != item.Type && !slot.IsPacked && !slot.transform.IsChildOf(item.transform) && SeatPoint(slot) is { } p) return p;
                return null;
            case Mistake.TooEarly:
                foreach (var slot in _slots)
                    if (slot.Type == item.Type && !slot.IsPacked && !slot.ItemCanBePlaced && FrenchFriesMiniGame.IsSlotInPlay(slot, games, current)
                        && !slot.transform.IsChildOf(item.transform) && SeatPoint(slot) is { } p) return p;
                return null;
            case Mistake.ShortOfTheBox:
            {
                var box = home?.GetComponentInParent<BoxBehaviour>();
                if (box == null || ScreenRectOf(box) is not { } r) return null;
                return new Vector2(r.center.X, Math.Min(h - 1f, r.yMax + 30f));
            }
        }
        return null;
    }

    /// <summary>Where the far edge of the table shows: the top of its projected top face.</summary>
    private static float FarEdgeY()
    {
        var cam = Camera.main;
        if (TableSurface.Current is not { } table || cam == null) return 0f;
        var a = table.Area;
        var far = ScreenProjection.ProjectPoint(new Vector3(a.center.X, a.max.Y, a.max.Z), cam, Screen.width, Screen.height);
        return far?.Y ?? 0f;
    }

    private IEnumerator DoubleClick(Vector2 press)
    {
        var move = MovePointer(press);
        while (move.MoveNext()) yield return null;
        _pointer.Click(press);
        yield return null;
        yield return null;
        _pointer.Click(press);
        yield return null;
        for (double t = 0; t < 2 && PackingBoard.IsBusy; t += Dt) yield return null;
    }

    /// <summary>The restart button of the in-game panel, where it shows and takes a press.</summary>
    private static Vector2? RestartPoint()
    {
        if (Nav.Panel?.ActiveView is not InGamePanel panel || !IsPressable(panel.RestartButton)) return null;
        if (InGameController.Instance is not { CanReplay: true }) return null;
        return ((RectTransform)panel.RestartButton!.transform).GetScreenBounds().center;
    }

    private IEnumerator Restart(Vector2 point)
    {
        Restarts++;
        _restartsThisLevel++;
        _unreachableSince = -1;
        _idleSince = -1;
        var move = MovePointer(point);
        while (move.MoveNext()) yield return null;
        _pointer.Press(point);
        foreach (var _ in Wait(Math.Max(_pacing.TapTime, 0.05f))) yield return null;
        _pointer.Release(point);
        for (double t = 0; t < 3 && InGameController.Instance is { CanReplay: false }; t += Dt) yield return null;
    }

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
        if (SeatPoint(slot) is not { } seat)
        {
            _retryAt[item] = Now + RetryAfter;
            yield break;
        }
        var carry = CarryAndDrop(item, press, seat, checkHeld: true, slot);
        while (carry.MoveNext()) yield return null;
        if (StuckAt != null) yield break;
        for (double t = 0; t < 1.5 && !item.HasPlaced; t += Dt) yield return null;
        for (double t = 0; t < 2 && PackingBoard.IsBusy; t += Dt) yield return null;
        // Not in: it lies loose where it fell, and is taken again once its place can have it.
        if (!item.HasPlaced) _retryAt[item] = Now + 0.5;
    }

    /// <summary>
    /// Press on the item, drag it in window pixels to <paramref name="target"/>, wait for the hand
    /// to catch up, and let go. A careful drop first checks that the item shows under the pointer.
    /// </summary>
    private IEnumerator CarryAndDrop(IItem item, Vector2 press, Vector2 target, bool checkHeld, ItemSlotBehaviour? slot = null)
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
        for (double t = 0; t < 1 && Tweens.IsTweening(item.transform); t += Dt) yield return null;
        foreach (var _ in Wait(_pacing.HoldBeforeCarry)) yield return null;

        var carry = MovePointer(target);
        while (carry.MoveNext())
        {
            if (slot != null && SeatPoint(slot) is { } moved) target = moved;
            yield return null;
        }
        _pointer.MoveTo(target);
        // The hand trails the pointer: wait until the item's picture stops moving.
        Vector2? last = null;
        for (double t = 0; t < 1.5; t += Dt)
        {
            var now = HeldCentre(item);
            if (now is { } n && last is { } l && Vector2.Distance(n, l) < 0.5f) break;
            last = now;
            yield return null;
        }
        if (checkHeld && IsOverTable(_pointer.Position))
        {
            var shown = HeldCentre(item);
            float off = shown is { } c ? Vector2.Distance(c, _pointer.Position) : float.PositiveInfinity;
            if (off > HeldItemTolerance)
            {
                GiveUp($"{Name(item)} (held item drawn {(float.IsInfinity(off) ? "nowhere" : off.ToString("0") + " px")} from the pointer)");
                yield break;
            }
        }
        _pointer.Release(target);
        yield return null;
        for (double t = 0; t < 2 && PackingBoard.IsBusy; t += Dt) yield return null;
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

    /// <summary>Takes a product that lies in the way to a clear spot of the table on screen.</summary>
    private IEnumerator? Park(IItem item, HandBehaviour hand, string why)
    {
        if (!item.CanBeGrabbed || item.HasPlaced || !CanRetry(item)) return null;
        if (PressPointOn(item, hand) is not { } press) return null;
        if (FreeSpot(item) is not { } spot) return null;
        _activity = why + $" (taking {Name(item)} away)";
        _retryAt[item] = Now + RetryAfter;
        return CarryAndDrop(item, press, spot, checkHeld: true);
    }

    /// <summary>A point of the table, low on the screen, that no box or other product covers.</summary>
    private Vector2? FreeSpot(IItem item)
    {
        float w = Screen.width, h = Screen.height;
        var covered = new List<Rect>();
        foreach (var other in Scene.FindObjectsOfType<IItem>())
            if (!ReferenceEquals(other, item) && ScreenRectOf((Component)other) is { } r) covered.Add(Grow(r, 24f));
        foreach (var box in Scene.FindObjectsOfType<BoxBehaviour>())
            if (!ReferenceEquals(box, item) && ScreenRectOf(box) is { } r) covered.Add(Grow(r, 24f));
        foreach (var fy in new[] { 0.86f, 0.78f, 0.7f })
            foreach (var fx in new[] { 0.5f, 0.3f, 0.7f, 0.18f, 0.82f })
            {
                var p = new Vector2(w * fx, h * fy);
                if (!IsOverTable(p)) continue;
                bool free = true;
                foreach (var r in covered)
                    if (r.Contains(p)) { free = false; break; }
                if (free) return p;
            }
        return null;
    }

    private static Rect Grow(Rect r, float by) => Rect.MinMaxRect(r.xMin - by, r.yMin - by, r.xMax + by, r.yMax + by);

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

    private static IEnumerable<int> Wait(double seconds)
    {
        for (double t = 0; t < seconds; t += Dt) yield return 0;
    }

    // ---- reading the screen ------------------------------------------------------------------

    /// <summary>
    /// The screen rectangle an object takes: a product or lid by its own collider, a box by its walls
    /// (not the products in it), a place by the space its product takes on the seat.
    /// </summary>
    private static Rect? ScreenRectOf(Component target)
    {
        if (target is ItemSlotBehaviour slot) return ScreenProjection.Project(slot.SeatSpace);
        if (target is BoxBehaviour box && WallsOf(box) is { } walls) return ScreenProjection.Project(walls);
        var collider = target.GetComponent<Collider>();
        if (collider == null || !collider.enabled) return null;
        return ScreenProjection.Project(collider.bounds);
    }

    private static Bounds? WallsOf(BoxBehaviour box)
    {
        bool any = false;
        var walls = default(Bounds);
        foreach (var c in box.GetComponentsInChildren<Collider>())
        {
            if (c.isTrigger || !c.enabled || c.GetComponentInParent<IItem>() is { } owner && !ReferenceEquals(owner, box)) continue;
            if (!any) walls = c.bounds;
            else walls.Encapsulate(c.bounds);
            any = true;
        }
        return any ? walls : null;
    }

    /// <summary>Where the middle of a product (or a box taken as one) shows, by its own collider.</summary>
    private static Vector2? HeldCentre(IItem item)
    {
        var collider = item.transform.GetComponent<Collider>();
        return collider == null ? null : ScreenProjection.Project(collider.bounds)?.center;
    }

    /// <summary>Where a place shows: the middle of the space its product takes on the seat.</summary>
    private static Vector2? SeatPoint(ItemSlotBehaviour slot) => ScreenRectOf(slot)?.center;

    /// <summary>Whether the table shows under a window point.</summary>
    private static bool IsOverTable(Vector2 point)
    {
        var cam = Camera.main;
        if (TableSurface.Current is not { } table || cam == null) return true;
        var ray = cam.ScreenPointToRay(point);
        if (ray.direction.Y > -1e-4f) return false;
        var onTop = ray.GetPoint((table.Top - ray.origin.Y) / ray.direction.Y);
        return table.IsOver(onTop);
    }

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
        float top = ScreenProjection.LevelLabelBottom(Screen.height);
        foreach (var o in PressOffsets)
        {
            var world = centre + new Vector3(o.X * half.X, o.Y * half.Y, o.Z * half.Z);
            var s = cam.WorldToScreenPoint(world);
            var point = new Vector2(s.X, s.Y);
            if (s.Z <= 0f || !IsOnScreen(point) || point.Y < top) continue;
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

    private static string Name(IItem item) => ((Component)item).name;

    private static string Path(Component c)
    {
        var names = new List<string>();
        for (var t = c.transform; t != null && t.GetComponent<LevelBehaviour>() == null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
