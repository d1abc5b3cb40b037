namespace Snugfit.Engine;

/// <summary>
/// Lets a plain record that the engine cannot store as it is (a dictionary, say) lay itself out in
/// storable fields before it is saved or copied, and rebuild itself after it was loaded or copied.
/// </summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}
