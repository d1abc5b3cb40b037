using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.MiniGame;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Snugfit.Engine;

namespace Game.Scripts.Controllers;

/// <summary>
/// Decides which packing hint shows and where, next to the hand it sits on. A hint points at a real
/// target: the drag hint runs from a product on screen to the place it goes, the release hint waits
/// by the held product, the lid hint appears once a box is full and points at its first open lid.
/// Until the player has done a gesture <see cref="HintProgress.LearnedAfter"/> times its hint comes
/// whenever it fits; after that only when nothing useful has happened for <see cref="IdleSeconds"/>.
/// The hand and caption are kept off the product the hint is about.
/// </summary>
public class HintDirector : Component
{
    public const float IdleSeconds = 8f;
    public const float HintDelay = 0.5f;
    public const float DecideEvery = 0.1f;

    /// <summary>Canvas units between the target's outline and the fingertip.</summary>
    private const float Gap = 24f;
    private const float HandWidth = 260f;
    private const float HandHeight = 360f;
    private const float CaptionHeight = 150f;
    private const float CaptionWidth = 880f;
    private const float CaptionFromEdge = 330f;

    private HandBehaviour? _hand;
    private LevelBehaviour? _level;
    private readonly List<BaseLidBehaviour> _lids = new();
    private readonly List<BoxBehaviour> _boxes = new();
    private readonly List<ItemSlotBehaviour> _slots = new();
    private readonly List<ItemBehaviour> _items = new();
    private readonly List<InnerBoxBehaviour> _innerBoxes = new();
    private int _closedLids;
    private IItem? _held;
    private double _heldSince;
    private double _lastUseful;
    private double _quietUntil;
    private double _decideAt;
    private HintKind? _showing;
    private TutorialBase? _shownTutorial;
    private Component? _target;
    private Action? _onHintEnded;
    private Vector2 _dragFrom, _dragTo; // the product's and the seat's screen points when the path was laid

    /// <summary>Pixels the drag path's ends may drift (the view moving) before it is aimed again.</summary>
    private const float DragDrift = 6f;

    /// <summary>The hint this director has on screen now, if any.</summary>
    public HintKind? Showing => _showing;

    /// <summary>What the shown hint is about (the product, or the lid).</summary>
    public Component? Target => _target;

    /// <summary>Where the shown drag hint leads to.</summary>
    public ItemSlotBehaviour? TargetSlot { get; private set; }

    private static double Now => Time.realtimeSinceStartupAsDouble;

    private readonly char[] _logLine = new char[160];

    private double _startedAt;

    protected override void Start()
    {
        _startedAt = Now;
        _hand = GetComponent<HandBehaviour>();
        _level = GetComponentInParent<LevelBehaviour>();
        _lastUseful = Now;
        // The level's first view change starts a moment after it loads: let it start first.
        _quietUntil = Now + HintDelay;
        RefreshLids();
        _closedLids = CountClosedLids();
    }

    // The lists the decisions gather into take the level's size while it is made, not at the first
    // decision in play.
    protected override void Awake()
    {
        // The hint's end handler too: the first hint of a level shows in play.
        _onHintEnded ??= Ended;
        var level = GetComponentInParent<LevelBehaviour>();
        if (level == null) return;
        level.gameObject.GetComponentsInChildren(_lids, true);
        level.gameObject.GetComponentsInChildren(_boxes, true);
        level.gameObject.GetComponentsInChildren(_slots, true);
        level.gameObject.GetComponentsInChildren(_items, true);
        level.gameObject.GetComponentsInChildren(_innerBoxes, true);
        _lids.Clear();
        _boxes.Clear();
        _slots.Clear();
        _items.Clear();
        _innerBoxes.Clear();
    }

    protected override void OnDestroy()
    {
        // The level goes away under a showing hint: the overlay must not stay behind.
        if (_showing != null) StopOwnHint();
    }

    protected override void Update()
    {
        if (_hand == null) return;
        WatchGestures();
        var tutorials = TutorialController.Instance;
        if (tutorials == null) return;

        if (_showing != null)
        {
            if (!ReferenceEquals(tutorials.ActiveTutorial, _shownTutorial)) { Ended(); return; }
            if (ShouldDrop()) StopOwnHint();
            return;
        }
        if (tutorials.ActiveTutorial != null || !_hand.InputEnabled || _hand.IsFinished) return;
        double now = Now;
        if (now < _quietUntil || now < _decideAt) return;
        _decideAt = now + DecideEvery;
        Decide(tutorials, now);
    }

    protected override void LateUpdate()
    {
        if (_showing is HintKind.Release or HintKind.Lid && _shownTutorial != null && _target != null && !_target.IsDestroyed)
            PlaceTap(_shownTutorial, _target);
    }

    // ---- what the player did ------------------------------------------------------------------

    private void WatchGestures()
    {
        var held = _hand!.CurrentItem;
        if (held != null && _held == null)
        {
            _heldSince = Now;
            _lastUseful = Now;
        }
        else if (held == null && _held != null)
        {
            if (_showing == HintKind.Release) StopOwnHint();
            if (_held.HasPlaced)
            {
                HintProgress.Note(HintKind.Drag);
                HintProgress.Note(HintKind.Release);
                _lastUseful = Now;
            }
        }
        _held = held;

        int closed = CountClosedLids();
        if (closed > _closedLids)
        {
            HintProgress.Note(HintKind.Lid);
            _lastUseful = Now;
        }
        _closedLids = closed;
    }

    private int CountClosedLids()
    {
        int n = 0;
        for (int i = 0; i < _lids.Count; i++)
            if (!_lids[i].IsDestroyed && _lids[i].IsClosed) n++;
        return n;
    }

    private void RefreshLids()
    {
        if (_level != null) _level.gameObject.GetComponentsInChildren(_lids, true);
        else _lids.Clear();
    }

    /// <summary>A shown hint goes when its moment has passed: the target is gone, the view moves, the hand stops.</summary>
    private bool ShouldDrop()
    {
        if (_target == null || _target.IsDestroyed || _hand!.IsFinished) return true;
        switch (_showing)
        {
            case HintKind.Drag:
                return CameraController.IsBlending || _hand.CurrentItem != null && !ReferenceEquals(_hand.CurrentItem, _target)
                    || TargetSlot == null || PathDrifted(_target, TargetSlot);
            case HintKind.Lid:
                return _target is BaseLidBehaviour lid && lid.State != LidState.Open;
            default:
                return _hand.CurrentItem == null;
        }
    }

    // ---- choosing a hint ----------------------------------------------------------------------

    private void Decide(TutorialController tutorials, double now)
    {
        bool idle = now - _lastUseful >= IdleSeconds;
        var held = _hand!.CurrentItem;
        if (held != null)
        {
            if ((!HintProgress.IsLearned(HintKind.Release) && now - _heldSince >= HintDelay) || idle)
                Show(tutorials, HintKind.Release, (Component)held, null);
            return;
        }
        if (CameraController.IsBlending) return;
        bool lidWanted = _hand.LidTutorialEnabled && (!HintProgress.IsLearned(HintKind.Lid) || idle);
        if (lidWanted && FirstLidOfFullBox() is { } lid)
        {
            Show(tutorials, HintKind.Lid, lid, null);
            return;
        }
        if (!HintProgress.IsLearned(HintKind.Drag) || idle)
        {
            if (FirstPackable(out var item, out var slot)) Show(tutorials, HintKind.Drag, (Component)item!, slot);
        }
    }

    /// <summary>The first lid to close of a box that is full: inner lids before the box's own.</summary>
    private BaseLidBehaviour? FirstLidOfFullBox()
    {
        if (_level == null) return null;
        _level.gameObject.GetComponentsInChildren(_boxes);
        foreach (var box in _boxes)
        {
            if (!box.IsPacked || box is MainBoxBehaviour { IsAccepted: true }) continue;
            var own = (box as MainBoxBehaviour)?.Lid;
            BaseLidBehaviour? last = null;
            foreach (var lid in box.Lids)
            {
                if (lid.State != LidState.Open || !lid.IsEnabled || !lid.enabled || !lid.PreviousLidsClosed || !IsOnScreen(lid)) continue;
                if (ReferenceEquals(lid, own)) { last = lid; continue; }
                return lid;
            }
            if (last != null && AllOthersClosed(box, last)) return last;
        }
        return null;
    }

    private static bool AllOthersClosed(BoxBehaviour box, BaseLidBehaviour own)
    {
        foreach (var lid in box.Lids)
            if (!ReferenceEquals(lid, own) && !lid.IsClosed) return false;
        return true;
    }

    /// <summary>A loose product on screen and an open place for it that belongs to the job now played.</summary>
    private bool FirstPackable(out IItem? item, out ItemSlotBehaviour? slot)
    {
        item = null;
        slot = null;
        if (_level == null) return false;
        _level.gameObject.GetComponentsInChildren(_slots);
        _level.gameObject.GetComponentsInChildren(_items);
        _level.gameObject.GetComponentsInChildren(_innerBoxes);
        var games = _level.GetComponent<MiniGameController>();
        var current = games?.CurrentMiniGame;
        foreach (var i in _items)
            if (TryPair(i, games, current, out slot)) { item = i; return true; }
        foreach (var b in _innerBoxes)
            if (TryPair(b, games, current, out slot)) { item = b; return true; }
        return false;
    }

    private bool TryPair(IItem candidate, MiniGameController? games, MiniGameBehaviour? current, out ItemSlotBehaviour? slot)
    {
        slot = null;
        if (!candidate.CanBeGrabbed || candidate.HasPlaced || !IsOnScreen((Component)candidate)) return false;
        foreach (var s in _slots)
        {
            if (s.Type != candidate.Type || !s.ItemCanBePlaced || s.transform.IsChildOf(candidate.transform)) continue;
            if (!FrenchFriesMiniGame.IsSlotInPlay(s, games, current)) continue;
            slot = s;
            return true;
        }
        return false;
    }

    // ---- showing ------------------------------------------------------------------------------

    private void Show(TutorialController tutorials, HintKind kind, Component target, ItemSlotBehaviour? slot)
    {
        var type = kind == HintKind.Drag ? TutorialType.Drag : TutorialType.Tap;
        if (!tutorials.Tutorials.TryGetValue(type, out var tutorial) || tutorial == null) return;
        _target = target;
        TargetSlot = slot;
        if (kind == HintKind.Drag && !PlaceDrag((DragTutorial)tutorial, target, slot!)) return;
        if (kind != HintKind.Drag && !PlaceTap(tutorial, target)) return;
        _showing = kind;
        _shownTutorial = tutorial;
        _onHintEnded ??= Ended;
        tutorials.Play(type, _onHintEnded, Caption(kind), 1f);
        WriteShownLine(kind, target);
        if (!ReferenceEquals(tutorials.ActiveTutorial, tutorial)) Ended();
        else if (kind == HintKind.Drag) PlaceDrag((DragTutorial)tutorial, target, slot!);
        else PlaceTap(tutorial, target);
    }

    /// <summary>
    /// The log line of a shown hint, put together in the director's buffer piece by piece (a
    /// formatted string, or an interpolation into a span, allocates), so showing a hint allocates nothing.
    /// </summary>
    private void WriteShownLine(HintKind kind, Component target)
    {
        var line = _logLine.AsSpan();
        int n = 0;
        if (Put(line, ref n, "hint: ") && Put(line, ref n, NameOf(kind)) && Put(line, ref n, " shown ")
            && Seconds(line, ref n, Now - _startedAt)
            && Put(line, ref n, " s into the level, pointing at ") && Put(line, ref n, target.name))
        {
            EngineLog.Log(line[..n]);
            return;
        }
        EngineLog.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"hint: {kind} shown {Now - _startedAt:0.00} s into the level, pointing at {target.name}"));
    }

    private static bool Seconds(Span<char> line, ref int n, double seconds)
    {
        if (!seconds.TryFormat(line[n..], out int written, "0.00", System.Globalization.CultureInfo.InvariantCulture)) return false;
        n += written;
        return true;
    }

    private static bool Put(Span<char> line, ref int n, ReadOnlySpan<char> piece)
    {
        if (!piece.TryCopyTo(line[n..])) return false;
        n += piece.Length;
        return true;
    }

    // An enum formatted into a buffer is boxed first: the names are spelled out instead.
    private static string NameOf(HintKind kind) => kind switch
    {
        HintKind.Drag => nameof(HintKind.Drag),
        HintKind.Release => nameof(HintKind.Release),
        HintKind.Lid => nameof(HintKind.Lid),
        _ => kind.ToString(),
    };

    public static string Caption(HintKind kind) => kind switch
    {
        HintKind.Drag => HandBehaviour.DragHint,
        HintKind.Release => HandBehaviour.ReleaseHint,
        _ => HandBehaviour.LidHint,
    };

    private void Ended()
    {
        if (_showing == null) return;
        _showing = null;
        _shownTutorial = null;
        _target = null;
        TargetSlot = null;
        _quietUntil = Now + HintDelay;
    }

    private void StopOwnHint()
    {
        var tutorials = TutorialController.Instance;
        if (tutorials != null && _shownTutorial != null && ReferenceEquals(tutorials.ActiveTutorial, _shownTutorial))
            tutorials.StopActiveTutorial();
        Ended();
    }

    // ---- where the hand and caption go --------------------------------------------------------

    private static float CanvasScale(TutorialBase tutorial)
    {
        float s = tutorial.transform.lossyScale.X;
        return s > 1e-4f ? s : 1f;
    }

    /// <summary>
    /// The hand hangs below its fingertip. Below the target it points up at it; where there is no
    /// room below, it turns over and points down from above. Either way its body stays off the target.
    /// </summary>
    private bool PlaceTap(TutorialBase tutorial, Component target)
    {
        if (tutorial.HandImage == null || !TryScreenRect(target, out var rect)) return false;
        float s = CanvasScale(tutorial);
        bool below = rect.Max.Y + (Gap + HandHeight) * s <= Screen.height;
        var tip = below ? new Vector2((rect.Min.X + rect.Max.X) * 0.5f, rect.Max.Y + Gap * s)
                        : new Vector2((rect.Min.X + rect.Max.X) * 0.5f, rect.Min.Y - Gap * s);
        PointHand(tutorial.HandImage, tip, below);
        var handRect = HandRect(tip, below, s);
        PlaceCaption(tutorial, s, rect, handRect);
        return true;
    }

    /// <summary>
    /// The drag path runs from the product's edge to the place's seat. The hand's body trails on
    /// the far side of the way it goes, so it never sweeps over the product it starts from.
    /// </summary>
    private bool PlaceDrag(DragTutorial tutorial, Component item, ItemSlotBehaviour slot)
    {
        var cam = CameraController.MainCamera;
        if (tutorial.HandImage == null || cam == null || !TryScreenRect(item, out var rect)) return false;
        var seat = cam.WorldToScreenPoint(slot.Seat.position);
        if (seat.Z <= 0f) return false;
        var to = new Vector2(seat.X, seat.Y);
        float s = CanvasScale(tutorial);
        float midX = (rect.Min.X + rect.Max.X) * 0.5f;
        bool upward = to.Y < (rect.Min.Y + rect.Max.Y) * 0.5f;
        // Going up, the hand turns over (body above the fingertip); going down it hangs as usual.
        var from = upward ? new Vector2(midX, rect.Min.Y - Gap * s) : new Vector2(midX, rect.Max.Y + Gap * s);
        var path = tutorial.PathPoints;
        if (path.Count < 2) return false;
        for (int i = 0; i < path.Count; i++)
            MoveTo(path[i], Vector2.Lerp(from, to, i / (float)(path.Count - 1)));
        _dragFrom = (rect.Min + rect.Max) * 0.5f;
        _dragTo = to;
        PointHand(tutorial.HandImage, from, !upward);
        var handFrom = HandRect(from, !upward, s);
        var handTo = HandRect(to, !upward, s);
        PlaceCaption(tutorial, s, rect, Union(handFrom, handTo));
        return true;
    }

    /// <summary>Whether the product or its place has moved on screen since the path was laid.</summary>
    private bool PathDrifted(Component item, ItemSlotBehaviour slot)
    {
        var cam = CameraController.MainCamera;
        if (cam == null || !TryScreenRect(item, out var rect)) return true;
        var seat = cam.WorldToScreenPoint(slot.Seat.position);
        return Vector2.Distance((rect.Min + rect.Max) * 0.5f, _dragFrom) > DragDrift
            || Vector2.Distance(new Vector2(seat.X, seat.Y), _dragTo) > DragDrift;
    }

    private static void PointHand(RectTransform hand, Vector2 tip, bool hangsBelow)
    {
        hand.localRotation = hangsBelow ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        MoveTo(hand, tip);
    }

    /// <summary>
    /// Puts a UI element's pivot on a window pixel. Its layout is settled first, so a position that
    /// the content file set and no layout pass has applied yet does not win over this one.
    /// </summary>
    private static void MoveTo(Transform t, Vector2 pixel)
    {
        if (t is RectTransform rt) rt.GetScreenBounds();
        t.position = new Vector3(pixel, 0f);
    }

    private static (Vector2 Min, Vector2 Max) HandRect(Vector2 tip, bool hangsBelow, float s)
    {
        var half = HandWidth * 0.5f * s;
        return hangsBelow
            ? (new Vector2(tip.X - half, tip.Y), new Vector2(tip.X + half, tip.Y + HandHeight * s))
            : (new Vector2(tip.X - half, tip.Y - HandHeight * s), new Vector2(tip.X + half, tip.Y));
    }

    private static (Vector2 Min, Vector2 Max) Union((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        (Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    /// <summary>The caption goes at the bottom of the screen, or at the top when the bottom would cover the target or the hand.</summary>
    private static void PlaceCaption(TutorialBase tutorial, float s, (Vector2 Min, Vector2 Max) target, (Vector2 Min, Vector2 Max) hand)
    {
        if (tutorial.Text?.transform.parent is not RectTransform caption) return;
        float w = Screen.width, h = Screen.height;
        var bottom = new Vector2(w * 0.5f, h - CaptionFromEdge * s);
        var top = new Vector2(w * 0.5f, CaptionFromEdge * s);
        float Overlap(Vector2 centre)
        {
            var half = new Vector2(CaptionWidth, CaptionHeight) * 0.5f * s;
            return Area(centre - half, centre + half, target) * 4f + Area(centre - half, centre + half, hand);
        }
        var at = Overlap(bottom) <= Overlap(top) ? bottom : top;
        MoveTo(caption, at);
    }

    private static float Area(Vector2 min, Vector2 max, (Vector2 Min, Vector2 Max) r)
    {
        float x = MathF.Min(max.X, r.Max.X) - MathF.Max(min.X, r.Min.X);
        float y = MathF.Min(max.Y, r.Max.Y) - MathF.Max(min.Y, r.Min.Y);
        return x > 0f && y > 0f ? x * y : 0f;
    }

    private bool IsOnScreen(Component c) =>
        TryScreenRect(c, out var r) && r.Max.X > 0f && r.Min.X < Screen.width && r.Max.Y > 0f && r.Min.Y < Screen.height;

    private readonly List<MeshRenderer> _targetRenderers = new(16);

    /// <summary>The window rectangle (pixels, y down) the target's meshes cover.</summary>
    private bool TryScreenRect(Component target, out (Vector2 Min, Vector2 Max) rect)
    {
        rect = default;
        var cam = CameraController.MainCamera;
        if (cam == null) return false;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        bool any = false;
        target.gameObject.GetComponentsInChildren(_targetRenderers);
        foreach (var r in _targetRenderers)
        {
            if (!r.enabled || !r.TryGetWorldBounds(out var lo, out var hi)) continue;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var p = cam.WorldToScreenPoint(corner);
                if (p.Z <= 0f) continue;
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
                any = true;
            }
        }
        _targetRenderers.Clear();
        if (!any)
        {
            var p = cam.WorldToScreenPoint(target.transform.position);
            if (p.Z <= 0f) return false;
            min = max = new Vector2(p.X, p.Y);
        }
        rect = (min, max);
        return true;
    }
}
