using System.Numerics;
using Game.Scripts.Models;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using TalvexCoroutine;
using TalvexUtils;

namespace Game.Scripts.Controllers;

/// <summary>
/// Turns the pointer events of a full-screen invisible image into the game's finger events. The
/// image sits under every button, so a press on a button never reaches the table behind it. A drag
/// is held back until the finger has moved a hair's breadth (the joystick threshold), so a tap
/// that wobbles a pixel stays a tap.
/// </summary>
public class InputController : SingletonBehaviour<InputController>,
    IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string WaitJoystickCoroutineKey = "WaitForJoystick";

    public InputType InputType = InputType.LocalJoystick;

    [SerializeField] private Image? _raycastCatcher;

    private Camera? _mainCamera;
    private bool _active = true;
    private Vector2 _dragStart;
    private Vector2 _halfScreen;
    private bool _joystickEnabled;
    private bool _idle;
    private PointerEventData? _cachedEvent;
    private PointerEventData? _lastBeginEvent;
    private PointerEventData? _pendingBeginEvent;
    private Action<bool>? _onJoystickWaitFinished;
    // The joystick waits, made once and started again for each drag. A stopped wait reports its end
    // a frame later, so a drag that starts before then takes another one.
    private readonly List<TalCoroutine> _joystickWaits = new(2);
    private Func<bool>? _joystickDisabled;

    public static bool IsPressed { get; private set; }

    public static event Action<Vector2>? PointerDown;
    public static event Action? PointerUp;
    public static event Action<bool>? Pressed;
    public static event Action<Vector3>? DragBegin;
    public static event Action<Vector2, Vector2>? Dragging;
    public static event Action<Vector3>? ScaledDragging;
    public static event Action<Vector3, Vector3>? DragInProgress;
    public static event Action<PointerEventData>? DragEnd;

    /// <summary>Inches the finger must move before a drag counts.</summary>
    public float InitialInputTreshold => 0.005f;

    public bool Idle => _idle;
    public bool IsActive => _active;
    public Vector2 DragStart => _dragStart;
    public Image? RaycastCatcher => _raycastCatcher;

    /// <summary>The scene's main camera: the view the drag directions are turned by.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_mainCamera == null || _mainCamera.IsDestroyed) _mainCamera = Camera.main;
            return _mainCamera;
        }
    }

    protected override void OnAwake()
    {
        IsPressed = false;
        _active = true;
    }

    protected override void Start()
    {
        _joystickEnabled = false;
        _idle = false;
        _halfScreen = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        // Two waits cover a drag that starts while the last one's stop is still being reported.
        while (_joystickWaits.Count < 2) MakeJoystickWait();
    }

    protected override void OnDestroy()
    {
        if (CoroutineController.IsCoroutineRunning(WaitJoystickCoroutineKey)) CoroutineController.StopCoroutine(WaitJoystickCoroutineKey);
        IsPressed = false;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_active) PointerDown?.Invoke(eventData.position);
        IsPressed = true;
        Pressed?.Invoke(true);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_active) PointerUp?.Invoke();
        StopJoystickWait();
        IsPressed = false;
        Pressed?.Invoke(false);
        _cachedEvent = null;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragStart = eventData.position;
        _pendingBeginEvent = eventData;
        CoroutineController.StartReused(FreeJoystickWait(), true);
    }

    private TalCoroutine FreeJoystickWait()
    {
        foreach (var wait in _joystickWaits)
            if (wait.CanStart) return wait;
        return MakeJoystickWait();
    }

    private TalCoroutine MakeJoystickWait()
    {
        _onJoystickWaitFinished ??= OnJoystickWaitFinished;
        _joystickDisabled ??= () => !_joystickEnabled;
        var wait = new TalCoroutine(WaitJoystickCoroutineKey, new FramesWhile(_joystickDisabled), _onJoystickWaitFinished);
        _joystickWaits.Add(wait);
        return wait;
    }

    private void OnJoystickWaitFinished(bool isStopped)
    {
        if (isStopped) return;
        var begin = _pendingBeginEvent;
        _idle = false;
        if (_active)
        {
            if (begin != null) DragBegin?.Invoke(new Vector3(begin.pressPosition.X, begin.pressPosition.Y, 0f));
            _lastBeginEvent = begin;
        }
        else
        {
            _cachedEvent = begin;
        }
    }

    public void OnDrag(PointerEventData eventData) => DragStep(eventData);

    private void DragStep(PointerEventData eventData)
    {
        if (!_joystickEnabled && Vector2.Distance(eventData.pressPosition, eventData.position) > Screen.dpi * InitialInputTreshold)
            _joystickEnabled = true;

        if (InputType == InputType.ScaledScreenSpace)
        {
            var scaled = ScreenDirection(eventData);
            ScaledDragging?.Invoke(new Vector3(scaled.X, scaled.Y, 0f));
            return;
        }
        if (InputType != InputType.LocalJoystick || _joystickEnabled)
        {
            var d = ScreenDirection(eventData);
            var world = WorldDirection(d);
            if (!_active) return;
            if (_cachedEvent != null)
            {
                DragBegin?.Invoke(new Vector3(eventData.pressPosition.X, eventData.pressPosition.Y, 0f));
                _cachedEvent = null;
            }
            Dragging?.Invoke(eventData.position, eventData.delta);
            DragInProgress?.Invoke(world, new Vector3(d.X, d.Y, 0f));
        }
    }

    /// <summary>
    /// The drag as a direction on the screen, with y growing upwards as a player reads the screen
    /// (window pixels grow downwards).
    /// </summary>
    public Vector2 ScreenDirection(PointerEventData eventData)
    {
        var p = eventData.position;
        switch (InputType)
        {
            case InputType.LocalJoystick:
                var d = p - eventData.pressPosition;
                return new Vector2(d.X, -d.Y);
            case InputType.ScreenSpace:
                return new Vector2(p.X - _halfScreen.X, _halfScreen.Y - p.Y);
            case InputType.ScaledScreenSpace:
                return new Vector2(Screen.width > 0 ? p.X / Screen.width : 0f, Screen.height > 0 ? (Screen.height - p.Y) / Screen.height : 0f);
            default:
                return p;
        }
    }

    /// <summary>A screen direction laid on the ground plane as the camera sees it (turned by its yaw).</summary>
    public Vector3 WorldDirection(Vector2 screenDirection)
    {
        var cam = MainCamera;
        float yaw = cam != null ? cam.transform.eulerAngles.Y : 0f;
        return Vector3.Transform(new Vector3(screenDirection.X, 0f, screenDirection.Y), Mathf.Euler(0f, yaw, 0f));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _joystickEnabled = false;
        _idle = true;
        if (_active) DragEnd?.Invoke(eventData);
        else _cachedEvent = null;
    }

    public void Toggle(bool on)
    {
        _joystickEnabled = false;
        _active = on;
        _raycastCatcher?.gameObject.SetActive(on);
        if (on && IsPressed)
        {
            if (_lastBeginEvent != null) DragStep(_lastBeginEvent);
            _cachedEvent = new PointerEventData(EventSystem.current);
        }
        StopJoystickWait();
    }

    public void Reset()
    {
        IsPressed = false;
        Pressed?.Invoke(false);
        Toggle(false);
    }

    private static void StopJoystickWait()
    {
        if (CoroutineController.IsCoroutineRunning(WaitJoystickCoroutineKey)) CoroutineController.StopCoroutine(WaitJoystickCoroutineKey);
    }
}
