using System.Numerics;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// The animated hand model: reaches to a grip position chosen by the item's type and cross-fades
/// to the matching pose.
/// </summary>
public class HandBodyBehaviour : Component
{
    public const float TransitionLength = 0.1f;

    [SerializeField] private float _speed = 5f;
    [SerializeField] private string _parentLayer = "Base Layer.";
    [SerializeField] private HandBodyData _defaultHandData = new(HandAnimationType.GrabLarge, Vector3.Zero);
    [SerializeField] private HandBodyDataDictionary _handBodyDatas = CreateDefaultGrips();

    private Vector3 _initialLocalPosition;

    public Vector3 InitialLocalPosition => _initialLocalPosition;
    private Animator? _animator;

    public HandAnimationType CurrentAnimation { get; private set; }

    // The state names of the poses, built once per layer name: a grab or a release then allocates nothing.
    private readonly Dictionary<HandAnimationType, string> _stateNames = new();
    private string? _stateNamesLayer;

    /// <summary>The animation state name of a pose ("Base Layer.GrabLarge").</summary>
    public string StateNameOf(HandAnimationType animationType)
    {
        if (!ReferenceEquals(_stateNamesLayer, _parentLayer))
        {
            _stateNames.Clear();
            _stateNamesLayer = _parentLayer;
            foreach (var pose in Enum.GetValues<HandAnimationType>()) _stateNames[pose] = _parentLayer + pose;
        }
        return _stateNames.TryGetValue(animationType, out var known) ? known : _parentLayer + animationType;
    }

    private static HandBodyDataDictionary CreateDefaultGrips() => new()
    {
        [ItemType.Airpods1] = new HandBodyData(HandAnimationType.GrabLarge, Vector3.Zero),
    };

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        _initialLocalPosition = transform.localPosition;
        StateNameOf(HandAnimationType.Idle);
    }

    protected override void OnDestroy() => transform.DOKill();

    /// <summary>The grip for an item type: its own entry, or the default one.</summary>
    public HandBodyData GripFor(ItemType type) =>
        _handBodyDatas.TryGetValue(type, out var data) ? data : _defaultHandData;

    public void GrabItem(IItem item, Action? onComplete)
    {
        var grip = GripFor(item.Type);
        MoveHand(grip.LocalPosition, onComplete);
        ChangeAnimation(grip.AnimationType, 0f);
    }

    public void ReleaseItem()
    {
        MoveHand(_initialLocalPosition, null);
        ChangeAnimation(HandAnimationType.Idle, 0f);
    }

    public void MoveHand(Vector3 target, Action? onComplete)
    {
        transform.DOKill();
        float distance = Vector3.Distance(transform.localPosition, target);
        var move = transform.DOLocalMove(target, _speed > 0f ? distance / _speed : 0f);
        if (onComplete != null) move.OnComplete(onComplete);
    }

    public void ChangeAnimation(HandAnimationType animationType, float playTime)
    {
        CurrentAnimation = animationType;
        _animator?.CrossFade(StateNameOf(animationType), TransitionLength, 0, Mathf.Clamp01(playTime));
    }
}
