namespace Snugfit.Engine;

/// <summary>
/// Lets a type keep runtime-only state (a dictionary, a cache) in step with its scene-set fields:
/// <see cref="OnBeforeSerialize"/> runs before its fields are read out (JSON writing, cloning) and
/// <see cref="OnAfterDeserialize"/> after they were filled in (JSON reading, template loading,
/// cloning).
/// </summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}
