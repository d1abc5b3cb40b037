/*
 * Runs alpha and colour tweens on a renderer, its material and a text label, stepping a headless
 * host to move time on. The result is read from the colour that is drawn, so a material tween must
 * show through its renderer.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Rendering;

public class ColourFadeTests
{
    public static TheoryData<string> Targets => new() { "renderer", "material", "text" };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Drawables_fade_and_recolour_through_colour_tweens(string kind)
    {
        using var host = new HeadlessHost();
        var renderer = MeshRenderer.Create("cup", PrimitiveType.Cylinder, Vector3.One, Color.white);
        var text = new SceneObject("label").AddComponent<TextMesh>();
        IColorTarget target = kind switch
        {
            "renderer" => renderer,
            "material" => renderer.material,
            _ => text,
        };
        Func<Color> drawn = kind == "text" ? () => text.color : () => renderer.drawColor;

        target.DOFade(0f, 1f).SetEase(Ease.Linear);
        host.Step(0.5);
        Assert.InRange(drawn().a, 0.45f, 0.55f);
        // 0.5 + 0.6 = 1.1 seconds passes the one-second end, so alpha must land on exactly 0.
        host.Step(0.6);
        Assert.Equal(0f, drawn().a);

        target.DOColor(Color.red, 0.5f);
        host.Step(0.6);
        Assert.Equal(Color.red, drawn());
    }
}
