using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// On the scene's table, which stays between levels: when a level starts with a look, the top takes
/// the look's colour and material and the previous dressing is replaced by the look's own.
/// </summary>
public class TableLookBehaviour : Component
{
    /// <summary>The renderer of the table top.</summary>
    [SerializeField] private MeshRenderer? _top;
    /// <summary>Height of the top's surface above the table object's origin.</summary>
    [SerializeField] private float _topHeight = 0.2f;

    private SceneObject? _dressing;

    public TableLook? Current { get; private set; }
    public SceneObject? Dressing => _dressing;

    protected override void OnEnable() => LevelBehaviour.LookChanged += Apply;

    protected override void OnDisable() => LevelBehaviour.LookChanged -= Apply;

    public void Apply(TableLook look)
    {
        if (ReferenceEquals(look, Current)) return;
        Current = look;
        var top = _top ?? GetComponent<MeshRenderer>();
        if (top != null)
        {
            top.color = look.TableColor;
            if (look.TableMaterial != null) top.sharedMaterial = look.TableMaterial;
        }
        if (_dressing != null) Scene.Destroy(_dressing);
        _dressing = null;
        if (look.Dressing == null) return;
        _dressing = Scene.Instantiate(look.Dressing);
        _dressing.name = "Dressing";
        _dressing.transform.SetParent(transform, false);
        _dressing.transform.localPosition = new System.Numerics.Vector3(0f, _topHeight, 0f);
    }
}
