namespace TalvexUtils;

/// <summary>Common marker of the dictionaries that can be saved with a scene (editors look for it).</summary>
public abstract class SerializableDictionaryBase
{
}
