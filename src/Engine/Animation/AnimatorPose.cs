using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// Local positions and rotations of the transforms an <see cref="Animator"/> drives, by the bone
/// index that <see cref="Animator.BindBone"/> returned. A sampler starts from the rest pose.
/// </summary>
public sealed class AnimatorPose
{
    internal Vector3[] _positions = new Vector3[4];
    internal Quaternion[] _rotations = new Quaternion[4];
    internal int _count;

    public int boneCount => _count;

    public Vector3 GetLocalPosition(int bone) => _positions[Check(bone)];
    public Quaternion GetLocalRotation(int bone) => _rotations[Check(bone)];
    public void SetLocalPosition(int bone, Vector3 localPosition) => _positions[Check(bone)] = localPosition;
    public void SetLocalRotation(int bone, Quaternion localRotation) => _rotations[Check(bone)] = localRotation;

    internal void EnsureCapacity(int count)
    {
        if (_positions.Length >= count) return;
        int size = Math.Max(count, _positions.Length * 2);
        Array.Resize(ref _positions, size);
        Array.Resize(ref _rotations, size);
    }

    internal void CopyFrom(AnimatorPose other)
    {
        EnsureCapacity(other._count);
        _count = other._count;
        Array.Copy(other._positions, _positions, _count);
        Array.Copy(other._rotations, _rotations, _count);
    }

    private int Check(int bone)
    {
        if ((uint)bone >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(bone), $"no bone {bone} in a pose of {_count}");
        return bone;
    }
}
