/*
 * Turns static view requests into one active virtual camera, optionally aimed at a target and
 * followed by a callback when blending ends. Each ChangeCamera overload raises a private static
 * event, which a controller joins in Awake and leaves in OnDestroy; a request made while none is
 * subscribed does nothing, and its callback is not run. Requests with a callback start a coroutine
 * that watches the main camera's brain. The main camera and its brain are cached in static fields,
 * so they outlive a single controller.
 */
using System.Collections;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Scripts.Controllers;

/// <summary>
/// Switches the level's views by activating exactly one virtual camera; the main camera's brain
/// blends to it. Callers use the static operations and need no reference to the controller.
/// </summary>
public class CameraController : Component
{
    // Handlers made once, at the first subscription, so unsubscribing (when the level goes) makes
    // no new delegate to compare.
    private Action<CameraType>? _onChangeCameraHandler;
    private Action<CameraType, Transform>? _onChangeCameraWithTargetHandler;
    private Action<CameraType, Transform, Action?>? _onChangeCameraWithTargetAndActionHandler;
    private Action<CameraType, Action?>? _onChangeCameraWithActionHandler;

    [SerializeField] private CameraTypes _virtualCameras = new();

    /// <summary>
    /// The wait for the latest request that came with a callback; null when no wait is pending.
    /// </summary>
    private Coroutine? _cameraBlendRoutine;

    private static Camera? _camera;
    private static CameraBrain? _cameraBrain;

    private static event Action<CameraType>? _changeCameraType;
    private static event Action<CameraType, Transform>? _changeCameraTypeandTarget;
    private static event Action<CameraType, Transform, Action?>? _changeCameraTypeTargetAction;
    private static event Action<CameraType, Action?>? _changeCameraTypeAction;

    /// <summary>The view switched to last (null before the first switch).</summary>
    public CameraType? CurrentCameraType { get; private set; }

    public IReadOnlyDictionary<CameraType, VirtualCamera> VirtualCameras => _virtualCameras;

    public static Camera? MainCamera
    {
        get
        {
            // A destroyed or switched-off camera is looked up again, and the cached brain is
            // dropped with it because it belonged to the old camera.
            if (_camera == null || _camera.IsDestroyed || !_camera.isActiveAndEnabled)
            {
                _camera = Camera.main;
                _cameraBrain = null;
            }
            return _camera;
        }
    }

    public static CameraBrain? MainCameraBrain
    {
        get
        {
            // Read before the brain is tested, since this getter may clear the cached brain when
            // the camera has changed.
            var cam = MainCamera;
            if (_cameraBrain == null || _cameraBrain.IsDestroyed) _cameraBrain = cam?.GetComponent<CameraBrain>();
            return _cameraBrain;
        }
    }

    /// <summary>Whether the main camera is blending between two views now.</summary>
    public static bool IsBlending => MainCameraBrain?.IsBlending ?? false;

    public static void ChangeCamera(CameraType cameraType) => _changeCameraType?.Invoke(cameraType);

    public static void ChangeCamera(CameraType cameraType, Transform target) => _changeCameraTypeandTarget?.Invoke(cameraType, target);

    public static void ChangeCamera(CameraType cameraType, Transform target, Action? onBlendComplete) =>
        _changeCameraTypeTargetAction?.Invoke(cameraType, target, onBlendComplete);

    public static void ChangeCamera(CameraType cameraType, Action? onBlendComplete) => _changeCameraTypeAction?.Invoke(cameraType, onBlendComplete);

    protected override void Awake()
    {
        _changeCameraType += _onChangeCameraHandler ??= OnChangeCamera;
        _changeCameraTypeandTarget += _onChangeCameraWithTargetHandler ??= OnChangeCameraWithTarget;
        _changeCameraTypeTargetAction += _onChangeCameraWithTargetAndActionHandler ??= OnChangeCameraWithTargetAndAction;
        _changeCameraTypeAction += _onChangeCameraWithActionHandler ??= OnChangeCameraWithAction;
    }

    protected override void OnDestroy()
    {
        // The events are static and would otherwise keep calling a controller that has been
        // destroyed.
        _changeCameraType -= _onChangeCameraHandler;
        _changeCameraTypeandTarget -= _onChangeCameraWithTargetHandler;
        _changeCameraTypeTargetAction -= _onChangeCameraWithTargetAndActionHandler;
        _changeCameraTypeAction -= _onChangeCameraWithActionHandler;
        StopBlendRoutine();
    }

    private void OnChangeCamera(CameraType cameraType)
    {
        CurrentCameraType = cameraType;
        // For MidCamera, that entry is switched on and the StartCamera and FinishCamera entries
        // off; a view with no entry leaves all of them off.
        foreach (var pair in _virtualCameras)
            pair.Value?.gameObject.SetActive(pair.Key == cameraType);
    }

    private void OnChangeCameraWithTarget(CameraType cameraType, Transform target)
    {
        OnChangeCamera(cameraType);
        SetTarget(cameraType, target);
    }

    private void OnChangeCameraWithTargetAndAction(CameraType cameraType, Transform target, Action? onBlendComplete)
    {
        // The target can be set after the wait has started, because the coroutine yields for a
        // physics step before it can reach the callback.
        OnChangeCameraWithAction(cameraType, onBlendComplete);
        SetTarget(cameraType, target);
    }

    private void OnChangeCameraWithAction(CameraType cameraType, Action? onBlendComplete)
    {
        OnChangeCamera(cameraType);
        // A request still waiting is dropped here without its callback being run, so one wait at
        // most is pending.
        StopBlendRoutine();
        if (gameObject.activeInHierarchy) _cameraBlendRoutine = StartCoroutine(WaitForBlend(cameraType, onBlendComplete));
    }

    /// <summary>
    /// Makes the view's camera both follow and look at the target; a view without a camera is
    /// skipped.
    /// </summary>
    private void SetTarget(CameraType cameraType, Transform target)
    {
        if (!_virtualCameras.TryGetValue(cameraType, out var cam) || cam == null) return;
        cam.Follow = target;
        cam.LookAt = target;
    }

    private IEnumerator WaitForBlend(CameraType cameraType, Action? onBlendComplete)
    {
        yield return new WaitForFixedUpdate();
        // The brain picks up a new view after the frame's late update; a switch made after that
        // (between frames) would otherwise look like a finished blend at the next physics step.
        _virtualCameras.TryGetValue(cameraType, out var wanted);
        var brain = MainCameraBrain;
        // Waits for the brain to take up the wanted camera. The other conditions end the wait when
        // that can no longer happen: the brain is off or gone, the camera is missing or not live,
        // or another camera has become the live one.
        while (brain != null && brain.isActiveAndEnabled && wanted != null && wanted.IsLive && brain.ActiveVirtualCamera != wanted && VirtualCamera.Live == wanted)
            yield return null;
        while (IsBlending) yield return null;
        // Cleared before the callback, which may itself request a view and store a new coroutine
        // here; clearing afterwards would lose that handle.
        _cameraBlendRoutine = null;
        onBlendComplete?.Invoke();
    }

    private void StopBlendRoutine()
    {
        if (_cameraBlendRoutine == null) return;
        StopCoroutine(_cameraBlendRoutine);
        _cameraBlendRoutine = null;
    }
}
