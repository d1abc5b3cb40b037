namespace Snugfit.Engine;

/// <summary>
/// Drives the camera it sits on from the live <see cref="VirtualCamera"/>: when the live view
/// changes it blends position, rotation and field of view from where the camera is to the new
/// view over the blend time, then follows the view. Runs after LateUpdate (after the tweens), so
/// the view sees everything that moved this frame. The first view, and a view that comes up after
/// the previous one was destroyed (a new level), is cut to without a blend.
/// </summary>
public sealed class CameraBrain : Component
{
    /// <summary>The blend used for every switch (ease in and out over 2 seconds unless the scene sets another).</summary>
    public CameraBlendDefinition DefaultBlend = CameraBlendDefinition.Default;

    /// <summary>Blend on real time, so pausing the game does not pause a blend.</summary>
    public bool IgnoreTimeScale;

    private CameraPose _from;
    private CameraBlendDefinition _blend;
    private double _elapsed;
    private bool _blending;
    private bool _hasPose;

    /// <summary>Seconds of <see cref="DefaultBlend"/>.</summary>
    public float DefaultBlendTime
    {
        get => DefaultBlend.Time;
        set => DefaultBlend = new CameraBlendDefinition(DefaultBlend.Style, Math.Max(0f, value));
    }

    /// <summary>The view the camera is on, or blending to.</summary>
    public VirtualCamera? ActiveVirtualCamera => _active is { IsDestroyed: false } a ? a : null;

    private VirtualCamera? _active;
    private Camera? _camera;

    /// <summary>True from the frame a new view is picked up until its blend has run its time.</summary>
    public bool IsBlending => _blending;

    /// <summary>Seconds the running blend has played, and its length (0 when none runs).</summary>
    public float BlendElapsed => _blending ? (float)_elapsed : 0f;
    public float BlendDuration => _blending ? _blend.Time : 0f;

    /// <summary>The pose written to the camera last frame.</summary>
    public CameraPose CurrentPose { get; private set; }

    /// <summary>Raised when a new view goes live: the new view, then the one it replaces (null for none).</summary>
    public event Action<VirtualCamera, VirtualCamera?>? CameraActivated;

    protected internal override void OnEnable() => gameObject.World?.GetSystem<CameraSystem>().Add(this);

    protected internal override void OnDisable() => gameObject.World?.FindSystem<CameraSystem>()?.Remove(this);

    internal void Step(float deltaTime, float unscaledDeltaTime)
    {
        var live = VirtualCamera.Live;
        if (live != _active)
        {
            var previous = _active;
            bool blend = live != null && previous != null && !previous.IsDestroyed && _hasPose && !DefaultBlend.IsCut;
            if (blend)
            {
                _from = CurrentPose;
                _blend = DefaultBlend;
                _elapsed = 0;
                _blending = true;
            }
            else _blending = false;
            _active = live;
            if (live != null) CameraActivated?.Invoke(live, previous is { IsDestroyed: false } ? previous : null);
        }
        else if (_blending)
        {
            _elapsed += IgnoreTimeScale ? unscaledDeltaTime : deltaTime;
            // Frame times are summed, so the end is judged within a microsecond.
            if (_elapsed >= _blend.Time - 1e-6) _blending = false;
        }

        if (live == null) return;
        var target = live.State;
        var pose = _blending ? CameraPose.Lerp(_from, target, _blend.Weight((float)(_elapsed / _blend.Time))) : target;
        Apply(pose);
    }

    private void Apply(in CameraPose pose)
    {
        transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        if (_camera == null || _camera.IsDestroyed) _camera = GetComponent<Camera>();
        if (_camera != null) _camera.fieldOfView = pose.FieldOfView;
        CurrentPose = pose;
        _hasPose = true;
    }
}
