using System.Numerics;
using Game.Scripts.Views;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Snugfit;

/// <summary>What the in-game panel shows beside the level number: the sound switch and the praise word.</summary>
internal static class InGamePanelExtras
{
    public static readonly Vector2 SoundTogglePosition = new(100f, -130f);
    public const float SoundToggleSize = 112f;

    public static void Build(RectTransform panel)
    {
        BuildSoundToggle(panel);
        BuildPraiseWord(panel);
    }

    /// <summary>A round white button at the top left with a speaker drawn from shapes.</summary>
    private static void BuildSoundToggle(RectTransform panel)
    {
        var rt = UiBuild.Element(panel, "SoundToggle", SoundTogglePosition, new Vector2(SoundToggleSize, SoundToggleSize));
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        var face = rt.gameObject.AddComponent<Image>();
        face.shape = ImageShape.Circle;
        face.color = Color.white.WithAlpha(0.85f);
        face.raycastTarget = true;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = face;

        var ink = UiBuild.Ink;
        UiBuild.Panel(rt, "SpeakerBody", new Vector2(-22f, 0f), new Vector2(18f, 26f), ink, 3f);
        var cone = UiBuild.Panel(rt, "SpeakerCone", new Vector2(-10f, 0f), new Vector2(30f, 30f), ink, 4f);
        cone.transform.localRotation = Mathf.Euler(0f, 0f, 45f);
        UiBuild.Panel(rt, "SpeakerFront", new Vector2(-2f, 0f), new Vector2(10f, 46f), ink, 4f);

        var on = UiBuild.Element(rt, "On", Vector2.Zero, new Vector2(SoundToggleSize, SoundToggleSize));
        UiBuild.Panel(on, "WaveSmall", new Vector2(16f, 0f), new Vector2(7f, 22f), ink, 3.5f);
        UiBuild.Panel(on, "WaveLarge", new Vector2(29f, 0f), new Vector2(7f, 40f), ink, 3.5f);

        var off = UiBuild.Element(rt, "Off", Vector2.Zero, new Vector2(SoundToggleSize, SoundToggleSize));
        var slash = UiBuild.Panel(off, "Slash", new Vector2(0f, 0f), new Vector2(10f, 86f), new Color(0.86f, 0.22f, 0.2f), 5f);
        slash.transform.localRotation = Mathf.Euler(0f, 0f, -45f);

        rt.gameObject.AddComponent<SoundToggleElement>().SetParts(button, on.gameObject, off.gameObject);
    }

    /// <summary>A big bold word over the table, hidden until a box is accepted.</summary>
    private static void BuildPraiseWord(RectTransform panel)
    {
        var holder = UiBuild.Element(panel, "SuccessWords", Vector2.Zero, Vector2.Zero);
        holder.anchorMin = holder.anchorMax = new Vector2(0.5f, 1f);
        // A dark copy a little below and behind the word keeps it readable on the light table.
        var shadow = UiBuild.Label(holder, "Shadow", "Great", 140, new Vector2(0f, -428f), new Vector2(1000f, 200f));
        shadow.font = "Fonts/Comfortaa-Bold";
        shadow.color = new Color(0.35f, 0.16f, 0.1f, 0.5f);
        var word = UiBuild.Label(holder, "Word", "Great", 140, new Vector2(0f, -420f), new Vector2(1000f, 200f));
        word.font = "Fonts/Comfortaa-Bold";
        word.color = PraiseOnAcceptedBox.WordColours.Evaluate(0f);
        var element = holder.gameObject.AddComponent<SuccessWordsElement>();
        element.SetWord(word);
        holder.gameObject.AddComponent<PraiseOnAcceptedBox>().SetShadow(shadow);
    }
}
