namespace Snugfit.Engine;

/// <summary>
/// Base of shared data assets (item data and the like): a plain object whose scene-set fields are
/// loaded from a JSON file under the content root. One instance per resource path is shared by all
/// who load it, and instantiating a template references it rather than copying it.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The file name of the asset without its extension.</summary>
    public string name { get; set; } = "";

    /// <summary>The resource path it was loaded from (empty for assets made in code).</summary>
    public string ResourcePath { get; internal set; } = "";

    public override string ToString() => $"{name} ({GetType().Name})";
}
