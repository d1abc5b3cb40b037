using System.Numerics;

namespace Game.Scripts.Models;

/// <summary>A grip: the pose to take and where the hand model sits while gripping.</summary>
[Serializable]
public struct HandBodyData
{
    // Scene-set so content can author grips; read-only to code.
    [Snugfit.Engine.SerializeField] private HandAnimationType _animationType;
    [Snugfit.Engine.SerializeField] private Vector3 _localPosition;

    public HandBodyData(HandAnimationType animationType, Vector3 localPosition)
    {
        _animationType = animationType;
        _localPosition = localPosition;
    }

    public readonly HandAnimationType AnimationType => _animationType;
    public readonly Vector3 LocalPosition => _localPosition;
}
