using Game.Scripts.Behaviours;
using Game.Scripts.Models;
using Game.Scripts.Views;
using System.Numerics;
using Snugfit;
using Snugfit.Engine;

namespace Game.Tests.content;

/// <summary>
/// A product stands out from the inside of the box it goes into: the contrast ratio of its main
/// colour and the box's inside colour (relative luminance, as the web's accessibility guidelines
/// compute it) is at least 2, for every product and box of every shipped level.
/// </summary>
public sealed class ContrastTests
{
    public const double MinimumRatio = 2.0;

    // The part that lines the inside of a box, by the models' part names, first found wins.
    private static readonly string[] InsideParts = { "Liner", "Inside", "HoleLeft", "Tray", "Bottom" };

    public ContrastTests() => GameContent.Use();

    public static TheoryData<string> LevelNames()
    {
        GameContent.Use();
        var data = new TheoryData<string>();
        foreach (var name in GameScene.LevelList) data.Add(name);
        return data;
    }

    /// <summary>Relative luminance of an sRGB colour.</summary>
    public static double Luminance(Color c)
    {
        static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);
    }

    public static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// The colour a product shows most from above, as it lies in its box: over a grid on its
    /// footprint, the colour of the highest part at each point, counted.
    /// </summary>
    public static Color MainColor(SceneObject obj)
    {
        var parts = new List<(Vector3 lo, Vector3 hi, Color color)>();
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (IsHeldHand(r.transform)) continue;
            if (r.TryGetWorldBounds(out var lo, out var hi)) parts.Add((lo, hi, r.drawColor));
        }
        var min = parts.Aggregate(new Vector3(float.MaxValue), (m, p) => Vector3.Min(m, p.lo));
        var max = parts.Aggregate(new Vector3(float.MinValue), (m, p) => Vector3.Max(m, p.hi));
        const int n = 48;
        var counts = new Dictionary<Color, int>();
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float x = min.X + (max.X - min.X) * (i + 0.5f) / n, z = min.Z + (max.Z - min.Z) * (j + 0.5f) / n;
                float top = float.MinValue;
                Color? seen = null;
                foreach (var (lo, hi, color) in parts)
                    if (x >= lo.X && x <= hi.X && z >= lo.Z && z <= hi.Z && hi.Y > top) { top = hi.Y; seen = color; }
                if (seen is { } c) counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        return counts.MaxBy(kv => kv.Value).Key;
    }

    // The hand that is shown while the product is held is not part of the product.
    private static bool IsHeldHand(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
            if (p.GetComponent<HandModelPoses>() != null) return true;
        return false;
    }

    private static string Hex(Color c) => $"#{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}";

    /// <summary>The colour of a box's inside: its liner, else the inside or floor part.</summary>
    public static Color InsideColor(SceneObject box)
    {
        var renderers = box.GetComponentsInChildren<MeshRenderer>(true);
        foreach (var part in InsideParts)
            if (renderers.FirstOrDefault(r => r.name == part) is { } found) return found.drawColor;
        return MainColor(box);
    }

    [Theory]
    [InlineData("#000000", "#FFFFFF", 21.0)]
    [InlineData("#FFFFFF", "#FFFFFF", 1.0)]
    [InlineData("#777777", "#FFFFFF", 4.48)]
    public void The_ratio_follows_the_accessibility_formula(string a, string b, double expected)
    {
        Assert.Equal(expected, Ratio(Parse(a), Parse(b)), 2);
        Assert.Equal(Ratio(Parse(a), Parse(b)), Ratio(Parse(b), Parse(a)), 6);
    }

    private static Color Parse(string hex)
    {
        int v = Convert.ToInt32(hex[1..], 16);
        return new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void Every_product_stands_out_from_the_inside_of_its_box(string name)
    {
        var level = Resources.LoadOrThrow<SceneObject>("Levels/Level_" + name);
        var items = level.GetComponentsInChildren<Component>(true).OfType<IItem>().ToList();
        var failures = new List<string>();
        foreach (var slot in level.GetComponentsInChildren<ItemSlotBehaviour>(true))
        {
            var box = slot.transform.parent?.GetComponentInParent<BoxBehaviour>();
            if (box == null) continue;
            var inside = InsideColor(box.gameObject);
            foreach (var item in items.Where(i => i.Type == slot.Type))
            {
                var main = MainColor(((Component)item).gameObject);
                var ratio = Ratio(main, inside);
                if (ratio < MinimumRatio)
                    failures.Add($"level {name}: {((Component)item).name} ({Hex(main)}) in {box.name} (inside {Hex(inside)}): contrast {ratio:0.00}, below {MinimumRatio}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Distinct()));
    }
}
