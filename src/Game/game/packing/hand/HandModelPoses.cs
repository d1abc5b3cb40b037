/*
 * Binds the finger and thumb bones to the Animator and registers two code-sampled states, which
 * HandBodyBehaviour cross-fades between by name. Awake must record the rest rotations before the
 * states are played, because both samplers go through Bend, which turns each bone from its rest
 * rotation rather than from its current one, so bends never pile up.
 */
using System.Numerics;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Scripts.Views;

/// <summary>
/// The hand model's poses, made in code: the fingers bend at their knuckles, a little when the
/// hand rests ("Base Layer.Idle") and around the item when it grips ("Base Layer.GrabLarge").
/// </summary>
public class HandModelPoses : Component
{
    /// <summary>
    /// Must equal HandBodyBehaviour's layer prefix plus the enum name, or its cross-fade asks for a
    /// state not registered here.
    /// </summary>
    public const string IdleState = "Base Layer.Idle";
    public const string GrabLargeState = "Base Layer.GrabLarge";

    private static readonly string[] FingerPaths = { "Fingers/Index", "Fingers/Middle", "Fingers/Ring", "Fingers/Pinky" };
    private const string ThumbPath = "Fingers/Thumb";

    [SerializeField] private HandAnimationType _startPose = HandAnimationType.Idle;
    [SerializeField] private float _idleCurl = 12f;
    [SerializeField] private float _gripCurl = 68f;
    [SerializeField] private float _gripThumb = 40f;

    private Animator? _animator;
    /// <summary>
    /// Runs parallel to FingerPaths and _fingerRest: one index means the same finger in all three.
    /// </summary>
    private int[] _fingers = Array.Empty<int>();
    private int _thumb = -1;
    private Quaternion[] _fingerRest = Array.Empty<Quaternion>();
    private Quaternion _thumbRest = Quaternion.Identity;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        if (_animator == null) return;
        _fingers = new int[FingerPaths.Length];
        _fingerRest = new Quaternion[FingerPaths.Length];
        for (int i = 0; i < FingerPaths.Length; i++)
        {
            _fingers[i] = _animator.BindBone(FingerPaths[i]);
            var t = transform.Find(FingerPaths[i]);
            _fingerRest[i] = t != null ? t.localRotation : Quaternion.Identity;
        }
        _thumb = _animator.BindBone(ThumbPath);
        var thumb = transform.Find(ThumbPath);
        if (thumb != null) _thumbRest = thumb.localRotation;

        // A state already on the Animator is kept, so this sampler only fills a gap.
        if (!_animator.HasState(IdleState)) _animator.AddState(IdleState, SampleIdle, 1.6f, loop: true);
        if (!_animator.HasState(GrabLargeState)) _animator.AddState(GrabLargeState, SampleGrab, 1f, loop: true);
        // Any start pose other than GrabLarge falls back to idle.
        _animator.Play(_startPose == HandAnimationType.GrabLarge ? GrabLargeState : IdleState, 0, 0f);
    }

    // A slow breath of the fingers so a resting hand does not look frozen.
    private void SampleIdle(float t, AnimatorPose pose)
    {
        // Swings three degrees either way: the default curl of 12 runs from 9 to 15.
        float wave = MathF.Sin(t * MathF.Tau) * 3f;
        Bend(pose, _idleCurl + wave, 8f);
    }

    private void SampleGrab(float t, AnimatorPose pose) => Bend(pose, _gripCurl, _gripThumb);

    private void Bend(AnimatorPose pose, float fingerDegrees, float thumbDegrees)
    {
        var curl = Quaternion.CreateFromAxisAngle(Vector3.UnitX, fingerDegrees * Mathf.Deg2Rad);
        // A negative index marks an unbound bone and is skipped. Rest times curl bends about the
        // bone's own X axis.
        for (int i = 0; i < _fingers.Length; i++)
            if (_fingers[i] >= 0) pose.SetLocalRotation(_fingers[i], _fingerRest[i] * curl);
        if (_thumb >= 0)
            pose.SetLocalRotation(_thumb, _thumbRest * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -thumbDegrees * Mathf.Deg2Rad));
    }
}
