using System.Numerics;
using Snugfit.Engine;

namespace Snugfit;

/// <summary>
/// The "--demo models" scene: every template under content/Models laid out in rows on one table,
/// each with its name printed in front of it, so the whole catalogue can be checked at a glance.
/// <see cref="Build"/> can also show only some models, or the boxes with their lids open.
/// </summary>
public static class ModelShowcase
{
    public const string DemoName = "models";

    private const float Gap = 0.35f;
    private const float LabelDepth = 0.3f;
    private const float LabelSize = 0.13f;
    private const float Border = 0.5f;
    private const float CameraElevation = 58f;
    private const float FieldOfView = 35f;
    private const float TableThickness = 0.4f;
    // Ground hidden behind a model, per unit of its height, seen from the camera's elevation.
    private static readonly float HiddenBehind = 1f / MathF.Tan(CameraElevation * Mathf.Deg2Rad);

    /// <param name="only">Names of the models to show; null for all of them.</param>
    /// <param name="openLids">Turn every box's "Lid" open, to see inside.</param>
    public static void Build(IReadOnlySet<string>? only = null, bool openLids = false)
    {

        RenderSettings.Reset();
        RenderSettings.skybox = Resources.Load<SkyMaterial>("Skies/Morning") ?? RenderSettings.skybox;
        RenderSettings.ambientLight = new Color(0.46f, 0.48f, 0.54f);
        RenderSettings.ambientGroundColor = new Color(0.32f, 0.29f, 0.27f);

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.color = new Color(1f, 0.96f, 0.90f);
        sun.intensity = 0.72f;
        sun.transform.rotation = Mathf.Euler(55f, -35f, 0f);

        var models = new List<(SceneObject obj, Vector3 min, Vector3 max)>();
        foreach (var template in Resources.LoadAll<SceneObject>("Models"))
        {
            if (only != null && !only.Contains(template.name)) continue;
            var obj = Scene.Instantiate(template);
            if (openLids && obj.transform.Find("Lid") is { } lid) lid.localRotation = Mathf.Euler(105f, 0f, 0f);
            if (!Bounds(obj, out var min, out var max)) continue;
            models.Add((obj, min, max));
        }
        if (models.Count == 0)
        {
            EngineLog.LogWarning("models demo: no models to show");
            return;
        }

        // Deep models first, so each row's depth is set by its first model.
        models.Sort((a, b) => (b.max.Z - b.min.Z).CompareTo(a.max.Z - a.min.Z));
        float aspect = Screen.height > 0 ? (float)Screen.height / Math.Max(1, Screen.width) : 16f / 9f;
        var layout = BestLayout(models, aspect, out float width, out float depth);

        var table = MeshRenderer.Create("Table", MeshPrimitives.RoundedBox(new Vector3(width + 2 * Border, TableThickness, depth + 2 * Border), 0.15f, 6), new Color(0.94f, 0.81f, 0.63f));
        table.transform.position = new Vector3(0f, -TableThickness * 0.5f, 0f);
        table.receiveShadowBlobs = true;
        table.material.gloss = 0.1f;

        for (int i = 0; i < models.Count; i++)
        {
            var (obj, min, max) = models[i];
            var cell = layout[i];
            var centre = (min + max) * 0.5f;
            obj.transform.position = new Vector3(cell.X - centre.X, 0f, cell.Y - centre.Z);
            Label(obj.name, new Vector3(cell.X, 0.005f, cell.Y - (max.Z - min.Z) * 0.5f - LabelDepth * 0.5f));
        }

        var camera = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.fieldOfView = FieldOfView;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 200f;
        float e = CameraElevation * Mathf.Deg2Rad;
        var forward = new Vector3(0f, -MathF.Sin(e), MathF.Cos(e));
        var up = new Vector3(0f, MathF.Cos(e), MathF.Sin(e));
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        float tanHalfWide = tanHalf / aspect;
        // Back off until every corner of the table and of the tallest model is in view, then aim
        // at the middle of what the camera sees, since the near edge looks bigger than the far one.
        float halfW = width * 0.5f + Border, halfD = depth * 0.5f + Border, top = 0f;
        foreach (var m in models) top = MathF.Max(top, m.max.Y);
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = new Vector3((i & 1) == 0 ? -halfW : halfW, (i & 2) == 0 ? -TableThickness : top, (i & 4) == 0 ? -halfD : halfD);
        var target = Vector3.Zero;
        float distance = 0f;
        for (int pass = 0; pass < 3; pass++)
        {
            distance = 0f;
            foreach (var c in corners)
            {
                var p = c - target;
                float along = Vector3.Dot(p, forward);
                distance = MathF.Max(distance, MathF.Abs(p.X) / tanHalfWide - along);
                distance = MathF.Max(distance, MathF.Abs(Vector3.Dot(p, up)) / tanHalf - along);
            }
            float low = float.MaxValue, high = float.MinValue;
            foreach (var c in corners)
            {
                var p = c - target;
                float y = Vector3.Dot(p, up) / (Vector3.Dot(p, forward) + distance);
                low = MathF.Min(low, y);
                high = MathF.Max(high, y);
            }
            target += up * ((low + high) * 0.5f * distance);
        }
        distance *= 1.03f;
        camera.transform.position = target - forward * distance;
        camera.transform.LookAt(target);
    }

    private static bool Bounds(SceneObject obj, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.TryGetWorldBounds(out var lo, out var hi)) continue;
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
            any = true;
        }
        return any;
    }

    /// <summary>Rows of models; the row width is picked so the table's shape matches the window's.</summary>
    private static Vector2[] BestLayout(List<(SceneObject obj, Vector3 min, Vector3 max)> models, float aspect, out float width, out float depth)
    {
        float widest = 0f, total = 0f;
        foreach (var m in models)
        {
            widest = MathF.Max(widest, CellWidth(m));
            total += CellWidth(m) + Gap;
        }
        Vector2[]? best = null;
        float bestScore = float.MaxValue;
        width = depth = 0f;
        // Seen from the camera's height, depth looks shorter than it is.
        float target = aspect / MathF.Sin(CameraElevation * Mathf.Deg2Rad);
        for (float rowWidth = widest; rowWidth <= total + 0.01f; rowWidth += 0.25f)
        {
            var cells = Pack(models, rowWidth, out float w, out float d);
            float score = MathF.Abs(MathF.Log(d / w / target)) + w * d * 0.002f;
            if (score >= bestScore) continue;
            bestScore = score;
            best = cells;
            width = w;
            depth = d;
        }
        return best ?? Pack(models, total, out width, out depth);
    }

    private static Vector2[] Pack(List<(SceneObject obj, Vector3 min, Vector3 max)> models, float rowWidth, out float width, out float depth)
    {
        var cells = new Vector2[models.Count];
        var rows = new List<(int first, int count, float width, float depth, float hidden)>();
        int start = 0;
        float x = 0f, rowDepth = 0f, rowHeight = 0f;
        for (int i = 0; i < models.Count; i++)
        {
            var (_, min, max) = models[i];
            float w = CellWidth(models[i]);
            if (i > start && x + w > rowWidth)
            {
                rows.Add((start, i - start, x - Gap, rowDepth, rowHeight * HiddenBehind));
                start = i;
                x = rowDepth = rowHeight = 0f;
            }
            cells[i] = new Vector2(x + w * 0.5f, 0f);
            x += w + Gap;
            rowDepth = MathF.Max(rowDepth, max.Z - min.Z + LabelDepth);
            rowHeight = MathF.Max(rowHeight, max.Y - min.Y);
        }
        rows.Add((start, models.Count - start, x - Gap, rowDepth, rowHeight * HiddenBehind));

        width = 0f;
        depth = 0f;
        foreach (var r in rows)
        {
            width = MathF.Max(width, r.width);
            depth += r.hidden + r.depth + Gap;
        }
        depth -= Gap;

        // Rows run from the back of the table (far from the camera) to the front, each centred. A
        // row leaves room behind its models for what their height hides from the camera: the
        // labels of the row behind.
        float z = depth * 0.5f;
        foreach (var r in rows)
        {
            float shift = -r.width * 0.5f;
            float rowCentre = z - r.hidden - r.depth * 0.5f + LabelDepth * 0.5f;
            for (int i = r.first; i < r.first + r.count; i++) cells[i] = new Vector2(cells[i].X + shift, rowCentre);
            z -= r.hidden + r.depth + Gap;
        }
        return cells;
    }

    // Wide enough for the model and for its name under it.
    private static float CellWidth((SceneObject obj, Vector3 min, Vector3 max) m) =>
        MathF.Max(m.max.X - m.min.X, m.obj.name.Length * LabelSize * 0.62f);

    private static void Label(string text, Vector3 at)
    {
        var label = new SceneObject(text + " Label").AddComponent<TextMesh>();
        label.text = text;
        label.size = LabelSize;
        label.faceCamera = false;
        label.color = new Color(0.45f, 0.30f, 0.20f, 0.9f);
        label.transform.SetPositionAndRotation(at, Mathf.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
    }
}
