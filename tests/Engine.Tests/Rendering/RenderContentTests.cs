/*
 * Writes a small set of JSON content files, loads them through Resources and checks the objects
 * that come out. The first test follows a model from its file through a template to two
 * instantiated copies and the render registry; the second loads a sky and samples its gradient.
 * All files are created for each test and removed with the content folder in Dispose.
 */
using System.Numerics;
using Engine.Tests.Content;
using Snugfit.Engine;

namespace Engine.Tests.Rendering;

/// <summary>Models, materials and skies written as content files come out as the renderer draws them.</summary>
public sealed class RenderContentTests : IDisposable
{
    /// <summary>
    /// Keys are paths with an extension, while references and loads leave it out, as in
    /// Materials/Cardboard. The type field picks the class to create, and children become child
    /// objects found by their name.
    /// </summary>
    private readonly ContentFolder _content = new(new Dictionary<string, string>
    {
        ["Materials/Cardboard.json"] = """{ "color": "#D9A066", "gloss": 0.05, "texturePath": "Textures/card.png" }""",
        ["Skies/Dusk.json"] = """
            { "type": "SkyMaterial", "gradient": true, "topColor": "#203060", "hasHorizon": true,
              "horizonColor": "#F08040", "bottomColor": "#402020", "horizon": 0.4 }
            """,
        ["Items/Parcel.json"] = """
            {
              "components": [ { "type": "MeshRenderer", "mesh": "RoundedBox", "size": [0.8, 0.4, 0.6],
                                "cornerRadius": 0.05, "sharedMaterial": {"asset": "Materials/Cardboard"},
                                "castShadowBlob": true } ],
              "children": [
                { "name": "Tape", "position": [0, 0.21, 0],
                  "components": [ { "type": "MeshRenderer", "mesh": "Box", "size": [0.82, 0.02, 0.12], "color": "#E8E0C8" } ] },
                { "name": "Label", "position": [0, 0.6, 0],
                  "components": [ { "type": "TextMesh", "text": "FRAGILE", "size": 0.2, "color": "#C03030", "faceCamera": false } ] }
              ]
            }
            """,
    });

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_model_template_draws_its_parts_with_the_shared_material()
    {
        using var host = new HeadlessHost();
        var template = Resources.LoadOrThrow<SceneObject>("Items/Parcel");

        var a = Scene.Instantiate(template);
        var b = Scene.Instantiate(template);

        var body = a.GetComponent<MeshRenderer>()!;
        Assert.Same(MeshPrimitives.RoundedBox(new Vector3(0.8f, 0.4f, 0.6f), 0.05f), body.sharedMesh);
        Assert.True(body.castShadowBlob);
        var cardboard = Resources.Load<Material>("Materials/Cardboard")!;
        // The file reference resolves to the same instance that Resources.Load returns, so both
        // copies and direct loads share one material, and changing it would show on all of them.
        Assert.Same(cardboard, body.sharedMaterial);
        Assert.Same(cardboard, b.GetComponent<MeshRenderer>()!.sharedMaterial);
        // The body sets no colour of its own, so the material's colour comes through untinted.
        Assert.Equal(Color.FromHtml("#D9A066"), body.drawColor);
        Assert.Equal("Textures/card.png", cardboard.texturePath);

        // The tape has a colour but no material, so that colour is drawn alone.
        var tape = a.transform.Find("Tape")!.gameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(Color.FromHtml("#E8E0C8"), tape.drawColor);
        Assert.Equal(0.02f, tape.sharedMesh.boundsSize.Y, 4);

        // The label is a TextMesh and is not counted among the mesh renderers. That is why two
        // copies give four below: a body and a tape each.
        var label = a.GetComponentInChildren<TextMesh>()!;
        Assert.Equal(("FRAGILE", 0.2f, false), (label.text, label.size, label.faceCamera));
        Assert.Equal(Color.FromHtml("#C03030"), label.color);

        // Three drawables per copy; the template itself draws nothing.
        Assert.Equal(4, host.World.GetSystem<RenderRegistry>().meshRenderers.Count);
    }

    [Fact]
    public void A_sky_file_is_a_gradient_the_level_can_set()
    {
        // Loading by the base type still yields the class named in the file, which the type check
        // below relies on.
        var sky = Resources.LoadOrThrow<Material>("Skies/Dusk");

        var dusk = Assert.IsType<SkyMaterial>(sky);
        // The file has no name field; the name comes from the file name.
        Assert.Equal("Dusk", dusk.name);
        // Position 0 is the top and 1 the bottom; the horizon colour is reached exactly at the
        // file's horizon value, 0.4.
        Assert.Equal(Color.FromHtml("#203060"), dusk.Evaluate(0f));
        Assert.Equal(Color.FromHtml("#F08040"), dusk.Evaluate(0.4f));
        Assert.Equal(Color.FromHtml("#402020"), dusk.Evaluate(1f));
    }
}
