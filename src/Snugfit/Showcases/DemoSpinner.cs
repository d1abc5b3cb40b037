using System.Numerics;
using Snugfit.Engine;

namespace Snugfit;

/// <summary>Keeps a showcase item turning and bobbing over the table, so a still frame shows a live loop.</summary>
public sealed class DemoSpinner : Component
{
    public float degreesPerSecond = 45f;
    public float bobHeight = 0.15f;
    public float bobSeconds = 2.5f;

    private Vector3 _home;

    protected override void Start() => _home = transform.localPosition;

    protected override void Update()
    {
        float t = Time.time;
        transform.localRotation = Mathf.Euler(0f, t * degreesPerSecond, 0f);
        transform.localPosition = _home + new Vector3(0f, MathF.Sin(t * MathF.Tau / bobSeconds) * bobHeight, 0f);
    }
}
