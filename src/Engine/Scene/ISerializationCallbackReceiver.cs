namespace Snugfit.Engine;

/// <summary>
/// Lets a type that the engine cannot store as it is (a dictionary, say) lay itself out in storable
/// fields before it is saved or copied, and rebuild itself after it was loaded or copied: JSON
/// writing and reading, template loading and instantiation call it, on records and components.
/// </summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}
