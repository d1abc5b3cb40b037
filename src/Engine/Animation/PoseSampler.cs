namespace Snugfit.Engine;

/// <summary>
/// Writes one state's pose at <paramref name="normalizedTime"/> (0..1 through the state) into
/// <paramref name="pose"/>. Bones it does not write keep their rest pose for this sample.
/// </summary>
public delegate void PoseSampler(float normalizedTime, AnimatorPose pose);
