/*
 * Builds a fixed demo scene in code, with its only motion coming from the DemoSpinner on the
 * lifted cube. Build sets the global render settings first, then adds the camera, sun, table, box,
 * loose items and text. Positions assume the table top lies at y = 0, so moving or thickening the
 * table means adjusting the heights of what stands on it. Item places free-standing meshes in
 * world space, while Part places box walls relative to their parent.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Snugfit;

/// <summary>
/// A showcase of what the renderer draws (<c>--demo table</c>): a bright table with a few items, an
/// open box, a lifted item with its shadow blob, 3D text, a light, a sky and a camera.
/// <see cref="Build"/> is the one entry point.
/// </summary>
public static class TableShowcase
{
    public const string DemoName = "table";

    public static void Build(AppOptions options)
    {
        // The scene is the same whatever the options are.
        _ = options;
        RenderSettings.Reset();
        RenderSettings.skybox = SkyMaterial.Gradient(Rgb(0x7FC4EE), Rgb(0xCDE9F6), Rgb(0xF7E9D7), 0.55f);
        RenderSettings.ambientLight = new Color(0.44f, 0.46f, 0.52f);
        RenderSettings.ambientGroundColor = new Color(0.32f, 0.29f, 0.27f);

        var camera = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.fieldOfView = 40f;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 100f;
        camera.transform.position = new Vector3(0f, 10f, -7.5f);
        // The view runs towards +Z and about 50 degrees down (10 down over 8.4 forward), so
        // smaller z is nearer the viewer.
        camera.transform.LookAt(new Vector3(0f, 0f, 0.9f));

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.color = new Color(1f, 0.96f, 0.90f);
        sun.intensity = 0.72f;
        sun.transform.rotation = Mathf.Euler(55f, -35f, 0f);

        var table = MeshRenderer.Create("Table", MeshPrimitives.RoundedBox(new Vector3(6.4f, 0.5f, 9.5f), 0.2f, 6), Rgb(0xF0CFA0));
        // Half the 0.5 thickness below zero puts the top surface at y = 0.
        table.transform.position = new Vector3(0f, -0.25f, 1f);
        table.receiveShadowBlobs = true;
        table.material.gloss = 0.1f;

        BuildOpenBox(new Vector3(0.9f, 0f, 1.2f));

        // Each resting item's y is its half height, here the radius 0.45, so it touches the table
        // without sinking in.
        Item("Ball", MeshPrimitives.Sphere(0.45f), Rgb(0xF2645A), new Vector3(-1.4f, 0.45f, -0.4f));
        Item("Can", MeshPrimitives.Cylinder(0.35f, 0.8f), Rgb(0xFFD166), new Vector3(-0.3f, 0.4f, -1.6f));
        var capsule = Item("Capsule", MeshPrimitives.Capsule(0.25f, 1.1f), Rgb(0x6BCB77), new Vector3(1.4f, 0.25f, -1.3f));
        // The 90 degree roll lays the capsule on its side, which is why its height above is the
        // radius 0.25 and not half its length.
        capsule.transform.rotation = Mathf.Euler(0f, 30f, 90f);
        Item("Cone", MeshPrimitives.Cone(0.4f, 0.9f), Rgb(0xFF9F45), new Vector3(-1.6f, 0.45f, 2.2f));
        Item("Ring", MeshPrimitives.Torus(0.32f, 0.12f), Rgb(0xB48CF2), new Vector3(0.2f, 0.12f, -0.5f));

        var lifted = Item("Lifted", MeshPrimitives.RoundedBox(new Vector3(0.8f, 0.8f, 0.8f), 0.14f), Rgb(0x4DB6E8), new Vector3(-0.7f, 1.7f, 0.7f));
        // The spinner takes its home from the position Item has already set; bobbing 0.15 around y
        // = 1.7 keeps the cube's underside at 1.15 or higher.
        lifted.gameObject.AddComponent<DemoSpinner>();

        var title = new SceneObject("Title").AddComponent<TextMesh>();
        title.text = "Snugfit";
        title.size = 0.9f;
        title.color = Rgb(0xFF6F61);
        title.transform.position = new Vector3(0f, 2.4f, 4.6f);

        // Printed on the table: lies flat, read from above like the camera does.
        var label = new SceneObject("Table Label").AddComponent<TextMesh>();
        label.text = "pack it snug";
        label.size = 0.38f;
        label.faceCamera = false;
        label.color = new Color(0.55f, 0.36f, 0.22f, 0.8f);
        // The 0.005 lift keeps the text from flickering against the table top. Facing down with +Z
        // as up makes it read upright from the camera's side, and needs faceCamera off to hold.
        label.transform.SetPositionAndRotation(new Vector3(0f, 0.005f, -2.6f), Mathf.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
    }

    private static void BuildOpenBox(Vector3 at)
    {
        var kraft = Rgb(0xD9A066);
        var root = new SceneObject("Box");
        root.transform.position = at;
        const float w = 2.0f, d = 1.5f, h = 0.8f, t = 0.07f;
        // Only the bottom casts a blob, as it already covers the whole footprint.
        Part(root.transform, "Bottom", new Vector3(w, t, d), new Vector3(0, t * 0.5f, 0), kraft, castShadow: true);
        Part(root.transform, "Front", new Vector3(w, h, t), new Vector3(0, h * 0.5f, -d * 0.5f + t * 0.5f), kraft);
        Part(root.transform, "Back", new Vector3(w, h, t), new Vector3(0, h * 0.5f, d * 0.5f - t * 0.5f), kraft);
        // The side walls are shortened by two thicknesses (1.5 - 0.14 = 1.36) to fit between front
        // and back without overlapping at the corners.
        Part(root.transform, "Left", new Vector3(t, h, d - 2 * t), new Vector3(-w * 0.5f + t * 0.5f, h * 0.5f, 0), kraft);
        Part(root.transform, "Right", new Vector3(t, h, d - 2 * t), new Vector3(w * 0.5f - t * 0.5f, h * 0.5f, 0), kraft);
        var inside = MeshRenderer.Create("Packed", MeshPrimitives.RoundedBox(new Vector3(0.7f, 0.5f, 0.6f), 0.08f), Rgb(0x5C7AEA), root.transform);
        // Floor thickness plus half the item's 0.5 height rests it on the box floor.
        inside.transform.localPosition = new Vector3(-0.45f, t + 0.25f, 0f);
    }

    private static void Part(Transform parent, string name, Vector3 size, Vector3 localPosition, Color color, bool castShadow = false)
    {
        var r = MeshRenderer.Create(name, MeshPrimitives.Box(size), color, parent, castShadow);
        r.transform.localPosition = localPosition;
        r.material.gloss = 0.05f;
    }

    private static MeshRenderer Item(string name, Mesh mesh, Color color, Vector3 position)
    {
        var r = MeshRenderer.Create(name, mesh, color, castShadowBlob: true);
        r.transform.position = position;
        r.material.gloss = 0.35f;
        return r;
    }

    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1, so 0xF0CFA0 gives about 0.94, 0.81, 0.63; bits
    /// above the lowest 24 are ignored.
    /// </summary>
    private static Color Rgb(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
}
