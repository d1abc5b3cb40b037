using Snugfit.Engine;

namespace Game.Scripts.Models;

/// <summary>
/// A table and sky look (a data asset in <c>content/Looks</c>): the table top's colour and material,
/// an optional dressing laid on the top (planks, a cloth pattern, marble veins, a desk mat) and the sky.
/// A level names its look; the scene's table takes it when the level starts.
/// </summary>
public class TableLook : DataAsset
{
    [SerializeField] private string _title = "";
    [SerializeField] private Color _tableColor = new(0.94f, 0.81f, 0.63f);
    [SerializeField] private Material? _tableMaterial;
    [SerializeField] private SceneObject? _dressing;
    [SerializeField] private SkyMaterial? _sky;

    /// <summary>What the look is called in the level table ("wood", "marble").</summary>
    public string Title => string.IsNullOrEmpty(_title) ? name : _title;
    public Color TableColor => _tableColor;
    public Material? TableMaterial => _tableMaterial;

    /// <summary>A template laid on the table top (its origin on the top's centre); null for a plain top.</summary>
    public SceneObject? Dressing => _dressing;
    public SkyMaterial? Sky => _sky;
}
