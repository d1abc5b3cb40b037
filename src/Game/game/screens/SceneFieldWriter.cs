using Snugfit.Engine;

namespace Game.Scripts.Helpers;

/// <summary>
/// Fills a component's scene-set fields by name, the way loading a scene does, for screens that
/// are assembled in code. A wrong name or type is a programming error and throws at once.
/// </summary>
internal static class SceneFieldWriter
{
    public static T Set<T>(T target, string fieldName, object? value) where T : class
    {
        var field = SerializedFields.Find(target.GetType(), fieldName)
            ?? throw new InvalidOperationException($"{target.GetType().Name} has no scene-set field '{fieldName}'");
        if (value != null && !field.FieldType.IsInstanceOfType(value))
            throw new InvalidOperationException(
                $"{target.GetType().Name}.{fieldName} is a {field.FieldType.Name}, not a {value.GetType().Name}");
        field.SetValue(target, value);
        return target;
    }
}
