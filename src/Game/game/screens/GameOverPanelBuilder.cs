/*
 * Puts the result screen together in code: Build creates one inactive root, calls a private
 * builder for each block, then writes the parts they hand back into the fields of GameOverPanel by
 * name. A builder returns its main part and passes further ones through out parameters, because
 * later steps need them: BuildCoins takes the coin icon from BuildCurrency and the earned-amount
 * area of one of the two button groups. The order of the calls matters, since siblings added later
 * are drawn over earlier ones. Node, Stretch, Place, AddImage and AddText are the small steps the
 * builders share, and the class keeps nothing from one build to the next.
 */
using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using static Game.Scripts.Helpers.SceneFieldWriter;

namespace Game.Scripts.Views;

/// <summary>
/// Assembles the result screen under a canvas authored for 1080 x 1920: a dimmed backdrop, the top
/// block with the end message, the coin display, the earned amount and its button (with the
/// multiplier gauge and reject button in the ad variant), and the league table or the emoji below.
/// The panel comes back inactive, ready to be registered with the panel manager.
/// </summary>
public static class GameOverPanelBuilder
{
    public const string CoinSprite = "Sprites/Result/Coin";
    public const string VictoryEmojiSprite = "Sprites/Result/EmojiVictory";
    public const string DefeatEmojiSprite = "Sprites/Result/EmojiDefeat";
    public const string RaysSprite = "Sprites/Result/Rays";
    public const string CupSprite = "Sprites/Result/Cup";
    public const string LockedCupSprite = "Sprites/Result/CupLocked";
    public const string RingSprite = "Sprites/Result/Ring";
    public const string RowFrameFirstSprite = "Sprites/Result/RowFrameFirst";
    public const string RowFrameSprite = "Sprites/Result/RowFrame";
    public const string PlaySprite = "Sprites/Result/Play";
    public const string BoldFont = "Fonts/Comfortaa-Bold";

    /// <summary>Number of coins in a reward's flight.</summary>
    public const int FlyingCoinCount = 12;

    /// <summary>The gauge's cells, left to right.</summary>
    public static readonly int[] MultiplierValues = { 2, 3, 5, 3, 2 };

    // The table's rows are laid out in the frame's own units (47-unit rows); the frame is drawn larger.
    private const float TableScale = 1.45f;
    /// <summary>
    /// In frame units, before TableScale: 540 becomes 783 canvas units on the 940-wide card.
    /// </summary>
    private const float RowWidth = 540f;
    /// <summary>
    /// Leaves 10 units beside a row on either side. The row's outer frame sticks out by 3 of them,
    /// so 7 remain before the mask would cut it.
    /// </summary>
    private const float StripWidth = 560f;
    /// <summary>
    /// The card hangs from 50 above the screen's centre, so its bottom edge lies at -610. The plain
    /// claim button reaches up to -663, which leaves 53 units between them.
    /// </summary>
    private const float TableHeight = 660f;

    /// <summary>
    /// BuildEmoji repeats this RGB value for its shield discs, so a new backdrop colour has to be
    /// entered there as well.
    /// </summary>
    private static readonly Color Dim = Hex(0x1B1840, 0.84f);
    private static readonly Color Banner = Hex(0xFF7A45);
    private static readonly Color BannerShade = Hex(0xE4572E);
    private static readonly Color Gold = Hex(0xFFD84A);
    private static readonly Color Ink = Hex(0x33334D);
    private static readonly Color Violet = Hex(0x5B46D6);
    private static readonly Color White = Color.white;

    /// <summary>
    /// Cup tints by league index. The index wraps around, so an eighth league would get the first
    /// colour again.
    /// </summary>
    private static readonly Color[] LeagueColors =
    {
        Hex(0xD9925A), Hex(0xC9D3DE), Hex(0xFFC933), Hex(0x6FE0D3), Hex(0x7FB2FF), Hex(0xD08BFF), Hex(0xFF7F9E),
    };

    /// <summary>
    /// Runs parallel to MultiplierValues: equal multipliers share a colour, and the 5 in the middle
    /// has its own. A longer value list wraps around to the first colour.
    /// </summary>
    private static readonly Color[] CellColors = { Hex(0x3FB7F2), Hex(0x8A5CF6), Hex(0xFF4F8B), Hex(0x8A5CF6), Hex(0x3FB7F2) };

    /// <summary>
    /// Loads the content anew on each call; a caller that already holds it can use the other
    /// overload.
    /// </summary>
    public static GameOverPanel Build(Transform canvas, ResultVariant variant, ResultLower lower) =>
        Build(canvas, variant, lower, ResultScreenContent.Load());

    /// <summary>
    /// Both button groups and the emoji are built whatever the options say. The variant decides
    /// only the _adsAvailable flag and where the coins start, while the table is the one block that
    /// may be left out, in which case the panel's table field is set to null.
    /// </summary>
    public static GameOverPanel Build(Transform canvas, ResultVariant variant, ResultLower lower, ResultScreenContent content)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(content);
        bool ads = variant == ResultVariant.Ads;
        bool table = lower == ResultLower.Leaderboard;
        if (table && content.Leagues.Length == 0)
        {
            // A table without leagues cannot climb; the emoji keeps the screen whole.
            EngineLog.LogError("GameOverPanelBuilder: no leagues in the content; the result screen shows the emoji instead of the table");
            // Clearing the local flag, rather than only skipping BuildTable, keeps the null table
            // element and the _isLeaderboardActive value written below in agreement.
            table = false;
        }

        // Built inactive, as a scene keeps its closed panels: nothing wakes before every field is set.
        var root = Node("GameOverPanel", canvas);
        root.gameObject.SetActive(false);
        Stretch(root);
        var panel = root.gameObject.AddComponent<GameOverPanel>();
        panel.ContentType = GameContentTypes.GameOverPanel;

        var backdrop = AddImage(Stretch(Node("Backdrop", root)), Dim);
        // AddImage switches raycasts off, so the backdrop has to opt back in to catch touches that
        // land beside the buttons.
        backdrop.raycastTarget = true;
        var glow = AddImage(Place(Node("Glow", root), new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(1500f, 1500f)), Hex(0xFFB86B, 0.22f), RaysSprite);
        glow.raycastTarget = false;

        // These calls also set the drawing order among the root's children. Moving one changes
        // what covers what, except for the emoji, which gets its index explicitly below.
        var top = BuildTopArea(root, out var message);
        var currency = BuildCurrency(root, out var coinTarget);
        var noAd = BuildNonAdGroup(root);
        var adGroup = BuildAdGroup(root, out var multipliedText, out var cells);
        var reject = BuildRejectButton(root);
        var tableElement = table ? BuildTable(root, content) : null;
        var emoji = BuildEmoji(root, out var emojiBackground, out var emojiImage);
        // Drawn right after the glow: under the banner, the coins and the buttons.
        emoji.SetSiblingIndex(glow.transform.GetSiblingIndex() + 1);
        // The coins start from the earned amount of the group that matches the variant. Both areas
        // sit at (0, 330) at present, so the choice shows only once one of them is moved.
        var coins = BuildCoins(root, ads ? adGroup.EarnedAmountArea! : noAd.EarnedAmountArea!, coinTarget);

        // Fields are addressed by string, so the compiler does not notice a renamed field in
        // GameOverPanel; the name must be changed here too. The same holds for the other Set calls
        // in this class.
        Set(panel, "_victoryEmoji", Sprite.FromPath(VictoryEmojiSprite));
        Set(panel, "_defeatEmoji", Sprite.FromPath(DefeatEmojiSprite));
        Set(panel, "_multiplierFields", cells);
        Set(panel, "_topArea", top);
        Set(panel, "_currencyElement", currency);
        Set(panel, "_emojiArea", emoji);
        Set(panel, "_levelCompleteMessage", message);
        Set(panel, "_emojiBackground", emojiBackground.gameObject);
        Set(panel, "_emojiImage", emojiImage);
        Set(panel, "_movingCoin", coins);
        Set(panel, "_rejectButton", reject);
        Set(panel, "_multipliedAmountText", multipliedText);
        Set(panel, "_uiGroupWithAd", adGroup);
        Set(panel, "_uiGroupWithNoAd", noAd);
        Set(panel, "_leaderboardTableElement", tableElement);
        // Takes the local flag and not the requested option, so a request for the table with no
        // leagues reaches the panel as false.
        Set(panel, "_isLeaderboardActive", table);
        Set(panel, "_adsAvailable", ads);
        return panel;
    }

    /// <summary>"ads" picks the ad variant; anything else (or nothing) the plain one.</summary>
    public static ResultVariant ParseVariant(string? option) => option == "ads" ? ResultVariant.Ads : ResultVariant.Plain;

    /// <summary>"emoji" picks the emoji block; anything else (or nothing) the league table.</summary>
    public static ResultLower ParseLower(string? option) => option == "emoji" ? ResultLower.Emoji : ResultLower.Leaderboard;

    /// <summary>
    /// The block starts at GameOverPanel's own raised position, so that constant is the place to
    /// change it. With the pivot on the top edge, the position says where the block's top lies, not
    /// its centre.
    /// </summary>
    private static RectTransform BuildTopArea(RectTransform root, out Text message)
    {
        var top = Place(Node("TopArea", root), new Vector2(0.5f, 1f), GameOverPanel.TopAreaRaisedPosition, new Vector2(1080f, 640f), new Vector2(0.5f, 1f));
        var ribbon = Place(Node("Ribbon", top), new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(900f, 300f));
        // Has the face's size but sits 14 units lower and is added first, so only a 14-unit lip
        // shows below the face.
        AddImage(Place(Node("Shade", ribbon), new Vector2(0.5f, 0.5f), new Vector2(0f, -14f), new Vector2(900f, 300f)), BannerShade, radius: 64f);
        AddImage(Stretch(Node("Face", ribbon)), Banner, radius: 64f);
        // The shine hangs from its top edge, inside the face's rounded top.
        AddImage(Place(Node("Shine", ribbon), new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(840f, 70f), new Vector2(0.5f, 1f)), Hex(0xFFFFFF, 0.16f), radius: 34f);
        message = AddText(Place(Node("Message", ribbon), new Vector2(0.5f, 0.5f), new Vector2(0f, -4f), new Vector2(860f, 280f)),
            "LEVEL 1\nCOMPLETED!", 92, White, TextAnchor.MiddleCenter, bold: true);
        message.lineSpacing = 1.05f;
        return top;
    }

    /// <summary>
    /// The coin icon goes out to the caller because it is also the point the flying coins head for.
    /// </summary>
    private static RectTransform BuildCurrency(RectTransform root, out RectTransform coinTarget)
    {
        var block = Place(Node("CurrencyElement", root), new Vector2(1f, 1f), new Vector2(-200f, -80f), new Vector2(330f, 104f));
        var container = Stretch(Node("CoinContainer", block));
        // The radius is half the block's height of 104, which turns the pill's ends into half
        // circles.
        AddImage(Stretch(Node("Pill", container)), Hex(0x000000, 0.38f), radius: 52f);
        coinTarget = Place(Node("CoinIcon", container), new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(92f, 92f));
        AddImage(coinTarget, White, CoinSprite);
        var text = AddText(Place(Node("Balance", container), new Vector2(0f, 0.5f), new Vector2(190f, 0f), new Vector2(200f, 90f)),
            "0", 56, White, TextAnchor.MiddleCenter, bold: true);
        // Both tween parents hang from the root, not from the block, at the block's height and 300
        // units to either side of its centre: -200 - 300 = -500 and -200 + 300 = 100. The right
        // one therefore lies 100 units beyond the screen's right edge.
        var left = Place(Node("TweenLeftParent", root), new Vector2(1f, 1f), new Vector2(-500f, -80f), new Vector2(10f, 10f));
        var right = Place(Node("TweenRightParent", root), new Vector2(1f, 1f), new Vector2(100f, -80f), new Vector2(10f, 10f));
        var element = block.gameObject.AddComponent<CurrencyElement>();
        Set(element, "_currencyText", text);
        Set(element, "_coinContainer", container);
        Set(element, "_tweenLeftParent", left);
        Set(element, "_tweenRightParent", right);
        return block;
    }

    /// <summary>
    /// Called once per button group, so each group owns its coin and amount text. Both parts are
    /// also handed to an EarnedAmountLayout on the area, so replacing either one means calling
    /// SetParts with the new one.
    /// </summary>
    private static RectTransform BuildEarnedArea(RectTransform parent, float y, out Text amount)
    {
        var area = Place(Node("EarnedAmountArea", parent), new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(640f, 160f));
        var coin = Place(Node("Coin", area), new Vector2(0.5f, 0.5f), new Vector2(-170f, 0f), new Vector2(130f, 130f));
        AddImage(coin, White, CoinSprite);
        amount = AddText(Place(Node("Amount", area), new Vector2(0.5f, 0.5f), new Vector2(70f, 0f), new Vector2(360f, 150f)),
            "+0", 112, Gold, TextAnchor.MiddleLeft, bold: true);
        area.gameObject.AddComponent<EarnedAmountLayout>().SetParts(coin, amount);
        return area;
    }

    private static NonAdGroup BuildNonAdGroup(RectTransform root)
    {
        var group = Stretch(Node("UiGroupWithNoAd", root));
        // The group stays hidden until its GroupMainObject is activated, even when the panel
        // itself is shown.
        group.gameObject.SetActive(false);
        var area = BuildEarnedArea(group, 330f, out var amount);
        var claim = BuildButton(group, "ClaimButton", new Vector2(0f, -748f), new Vector2(580f, 170f), Hex(0x3DCB6C), Hex(0x23964B), out var face);
        // The label hangs from the face, where BuildButton has already added the shine, so the
        // text is drawn over the shine and not under it.
        AddText(Stretch(Node("Label", face)), "CLAIM", 76, White, TextAnchor.MiddleCenter, bold: true);
        return new NonAdGroup { EarnedAmountArea = area, GroupMainObject = group.gameObject, ClaimButton = claim, EarnedAmountText = amount };
    }

    /// <summary>
    /// The multiplied amount and the cells come back through out parameters because they are fields
    /// of the panel, not of AdGroup.
    /// </summary>
    private static AdGroup BuildAdGroup(RectTransform root, out Text multipliedText, out MultiplierField[] cells)
    {
        var group = Stretch(Node("UiGroupWithAd", root));
        group.gameObject.SetActive(false);
        var area = BuildEarnedArea(group, 330f, out var amount);

        var multiplier = Place(Node("MultiplierArea", group), new Vector2(0.5f, 0.5f), new Vector2(0f, -590f), new Vector2(820f, 170f));
        AddImage(Place(Node("Track", multiplier), new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(790f, 118f)), Hex(0x000000, 0.30f), radius: 30f);
        const float cellWidth = 150f;
        // Left end of a row centred on zero: five cells of 150 units give -375, and -left is the
        // matching right end.
        float left = -cellWidth * MultiplierValues.Length / 2f;
        cells = new MultiplierField[MultiplierValues.Length];
        // With the pivot on the right edge, the first cell's position is -375 + 150 - 3 = -228 and
        // its width of 144 takes it back to -372. The second covers -222 to -78, so neighbours are
        // 6 units apart, and the last one ends at 372.
        for (int i = 0; i < MultiplierValues.Length; i++)
        {
            // Cells are placed by their right edge: the gauge pays the first cell whose position is right of it,
            // which is then exactly the cell under it.
            var cell = Place(Node("Cell" + (i + 1), multiplier), new Vector2(0.5f, 0.5f), new Vector2(left + cellWidth * (i + 1) - 3f, 0f),
                new Vector2(cellWidth - 6f, 96f), new Vector2(1f, 0.5f));
            AddImage(cell, CellColors[i % CellColors.Length], radius: 22f);
            var label = AddText(Stretch(Node("Text", cell)), "x" + MultiplierValues[i], 52, White, TextAnchor.MiddleCenter, bold: true);
            cells[i] = new MultiplierField(cell, label, MultiplierValues[i]);
        }
        var start = Place(Node("GaugeStart", multiplier), new Vector2(0.5f, 0.5f), new Vector2(left + 4f, 0f), new Vector2(4f, 4f));
        // The gauge's track runs from -371 to 371. The end must stay left of the last cell's right
        // edge at 372, or the gauge would find no cell to its right at the far end; the inset of 4
        // against the cells' 3 leaves that one unit.
        var end = Place(Node("GaugeEnd", multiplier), new Vector2(0.5f, 0.5f), new Vector2(-left - 4f, 0f), new Vector2(4f, 4f));
        // Starts on the start marker. Gauge, markers and cells share one parent and one anchor, so
        // their anchored positions can be compared directly.
        var gauge = Place(Node("MultiplierGauge", multiplier), new Vector2(0.5f, 0.5f), start.anchoredPosition, new Vector2(34f, 150f));
        AddImage(Place(Node("Outline", gauge), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34f, 150f)), Ink, radius: 17f);
        // Smaller than the outline by 14 units both ways, which leaves an even 7-unit rim. Each
        // radius is half its own width, so both shapes have round ends.
        AddImage(Place(Node("Needle", gauge), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20f, 136f)), White, radius: 10f);

        var claim = BuildButton(group, "ClaimButton", new Vector2(0f, -758f), new Vector2(640f, 160f), Hex(0xFFB020), Hex(0xD9840B), out var face);
        AddImage(Place(Node("Video", face), new Vector2(0.5f, 0.5f), new Vector2(-205f, 0f), new Vector2(104f, 104f)), White, PlaySprite);
        // The box spans -140 to 160, between the video icon, which ends at -153, and the coin,
        // which starts at 167. Text is allowed to overflow, so a number wider than 300 units would
        // run into them.
        multipliedText = AddText(Place(Node("MultipliedAmount", face), new Vector2(0.5f, 0.5f), new Vector2(10f, 0f), new Vector2(300f, 150f)),
            "0", 76, White, TextAnchor.MiddleCenter, bold: true);
        AddImage(Place(Node("Coin", face), new Vector2(0.5f, 0.5f), new Vector2(215f, 0f), new Vector2(96f, 96f)), White, CoinSprite);

        return new AdGroup
        {
            MultiplierArea = multiplier,
            EarnedAmountArea = area,
            GroupMainObject = group.gameObject,
            EarnedAmountText = amount,
            ClaimButton = claim,
            MultiplierGauge = gauge,
            MultiplierGaugeStartPos = start,
            MultiplierGaugeEndPos = end,
        };
    }

    private static Button BuildRejectButton(RectTransform root)
    {
        // The top edge lies at -853, just under the ad variant's claim button, whose shadow ends
        // at -852. Making either one taller or moving it brings them into contact.
        var rt = Place(Node("RejectButton", root), new Vector2(0.5f, 0.5f), new Vector2(0f, -893f), new Vector2(440f, 80f));
        // An invisible image makes the whole 440 x 80 area touchable instead of the letters alone,
        // which is why the label itself takes no raycasts.
        var hit = AddImage(rt, Hex(0xFFFFFF, 0f));
        hit.raycastTarget = true;
        var label = AddText(Stretch(Node("Label", rt)), "No, thanks", 46, Hex(0xFFFFFF, 0.82f), TextAnchor.MiddleCenter, bold: true);
        label.raycastTarget = false;
        var button = rt.gameObject.AddComponent<Button>();
        // The label is the target because a state colour on the fully transparent hit image would
        // not be seen.
        button.targetGraphic = label;
        // The button is a child of the root, not of the ad group, so activating that group does
        // not reveal it; it has to be switched on by itself.
        rt.gameObject.SetActive(false);
        return button;
    }

    /// <summary>How far a button's shine sits below the face's top edge.</summary>
    private const float ShineInset = 16f;

    /// <summary>How far in from the sides the shine must stay to clear the face's rounded corners at its top.</summary>
    private static float ShineSideInset(Vector2 size)
    {
        // Must be the same 0.36 of the height that BuildButton uses for the face's radius, or the
        // inset is worked out for the wrong corner.
        float r = size.Y * 0.36f;
        float depth = r - ShineInset;
        // At the shine's top edge the corner arc has come in by r minus half the chord at that
        // height. A button 170 high has r = 61.2 and depth = 45.2, so the corner takes about 19.9
        // and the inset is 25.9. At 160 high the sum is about 23.8 and the minimum of 25 applies.
        // Below roughly 44 units of height the shine starts under the rounded part, depth is not
        // positive and the corner counts as 0.
        float corner = depth > 0f ? r - MathF.Sqrt(r * r - depth * depth) : 0f;
        return MathF.Max(25f, corner + 6f);
    }

    /// <summary>
    /// The face goes out to the caller as the parent for labels and icons. Touches are taken by the
    /// transparent image on the button's root, while the visible face is the target graphic that
    /// shows the button's state.
    /// </summary>
    private static Button BuildButton(RectTransform parent, string name, Vector2 position, Vector2 size, Color face, Color shade, out RectTransform faceRect)
    {
        var rt = Place(Node(name, parent), new Vector2(0.5f, 0.5f), position, size);
        var hit = AddImage(rt, Hex(0xFFFFFF, 0f));
        hit.raycastTarget = true;
        // Added before the face so that it lies behind it, showing as a lip 14 units deep. It
        // reaches that far below the given size, which counts when something is placed underneath.
        AddImage(Place(Node("Shadow", rt), new Vector2(0.5f, 0.5f), new Vector2(0f, -14f), size), shade, radius: size.Y * 0.36f);
        faceRect = Stretch(Node("Face", rt));
        var faceImage = AddImage(faceRect, face, radius: size.Y * 0.36f);
        // Pivot and anchor are both at the top, so the offset is measured edge to edge. For the
        // 580 x 170 button the shine is about 528 wide and 51 high, and a radius of half that
        // height rounds its ends fully.
        AddImage(Place(Node("Shine", faceRect), new Vector2(0.5f, 1f), new Vector2(0f, -ShineInset), new Vector2(size.X - 2f * ShineSideInset(size), size.Y * 0.3f), new Vector2(0.5f, 1f)),
            Hex(0xFFFFFF, 0.2f), radius: size.Y * 0.15f);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = faceImage;
        return button;
    }

    /// <summary>
    /// Expects at least one league; Build falls back to the emoji before calling this when there
    /// are none. The block is inactive from the start, apart from the panel's own inactive state,
    /// so it needs its own activation.
    /// </summary>
    private static LeaderboardTableElement BuildTable(RectTransform root, ResultScreenContent content)
    {
        var leagues = content.Leagues;
        var block = Place(Node("LeaderboardTable", root), new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(940f, TableHeight), new Vector2(0.5f, 1f));
        block.gameObject.SetActive(false);
        AddImage(Place(Node("CardShadow", block), new Vector2(0.5f, 0.5f), new Vector2(0f, -12f), new Vector2(940f, TableHeight)), Hex(0x000000, 0.25f), radius: 44f);
        AddImage(Stretch(Node("Card", block)), Hex(0xFFFFFF), radius: 44f);
        var leagueText = AddText(Place(Node("LeagueName", block), new Vector2(0.5f, 1f), new Vector2(0f, -58f), new Vector2(880f, 80f)),
            "LEAGUE", 52, Violet, TextAnchor.MiddleCenter, bold: true);

        var cupsRow = Place(Node("Leagues", block), new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(880f, 110f));
        var cups = new LeaderboardLeagueIndicatorElement[leagues.Length];
        // Up to six cups stand 130 units apart. From seven on they share 860 units, about 123 each
        // for seven, so that the row stays on the card; from nine on the step is smaller than a
        // cup's 100 units and neighbours overlap.
        float spacing = Math.Min(130f, 860f / Math.Max(1, leagues.Length));
        for (int i = 0; i < leagues.Length; i++)
        {
            // Subtracting half of the last index centres the row: three leagues land at -130, 0
            // and 130. Dividing by 2f keeps the half for even counts, so two leagues land at -65
            // and 65.
            var cupRt = Place(Node("League" + (i + 1), cupsRow), new Vector2(0.5f, 0.5f), new Vector2((i - (leagues.Length - 1) / 2f) * spacing, 0f), new Vector2(100f, 100f));
            var background = AddImage(Stretch(Node("Background", cupRt)), Hex(0xFFEBB0), shape: ImageShape.Circle);
            var frame = AddImage(Stretch(Node("OuterFrame", cupRt)), Hex(0xFFB300), RingSprite);
            // The locked and the coloured cup lie on the same spot, and both are handed to the
            // indicator along with the background and ring.
            var disabled = AddImage(Place(Node("DisabledCup", cupRt), new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(72f, 72f)), White, LockedCupSprite);
            var enabled = AddImage(Place(Node("EnabledCup", cupRt), new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(72f, 72f)), LeagueColors[i % LeagueColors.Length], CupSprite);
            var cup = cupRt.gameObject.AddComponent<LeaderboardLeagueIndicatorElement>();
            cup.LeagueName = leagues[i].LeagueName;
            Set(cup, "_background", background);
            Set(cup, "_outerFrame", frame);
            Set(cup, "_disabledCupImage", disabled);
            Set(cup, "_enabledCupImage", enabled);
            // Comes after the four Set calls, so the indicator already holds its images when its
            // state is applied.
            cup.SetState(LeagueIndicatorState.Locked);
            cups[i] = cup;
        }

        var database = block.gameObject.AddComponent<LeaderboardDatabase>();
        Set(database, "_countryFlagsContainer", content.Flags);

        float stripHeight = LeaderboardCompetitorsFrame.StripHeight;
        // The frame is scaled about its centre, so half of the scaled height is subtracted to keep
        // the strip's top 222 units below the card's top, clear of the cups, which end at 200. A
        // strip of 200 units would be drawn 290 high and centred at -367.
        var frameRt = Place(Node("Competitors", block), new Vector2(0.5f, 1f), new Vector2(0f, -222f - stripHeight * TableScale / 2f),
            new Vector2(StripWidth, stripHeight + 6f));
        // Scaling the frame instead of its parts lets the rows keep the units of
        // LeaderboardCompetitorsFrame, whose constants are used unscaled for their positions and
        // heights.
        frameRt.localScale = new Vector3(TableScale, TableScale, 1f);
        AddImage(frameRt, Hex(0xEFEBFF), radius: 18f);
        // Clips the rows to the strip, so one that is moved past the edge disappears there instead
        // of sliding over the card.
        frameRt.gameObject.AddComponent<Mask>();
        var rows = new LeaderboardCompetitorElement[5];
        var firstFrame = Sprite.FromPath(RowFrameFirstSprite);
        var otherFrame = Sprite.FromPath(RowFrameSprite);
        // Rows run from top to bottom around the middle one: with five rows, 2 - i gives 2, 1, 0,
        // -1, -2 steps. That 2 is tied to the array's length, and another count needs another
        // middle.
        for (int i = 0; i < rows.Length; i++)
        {
            var rowRt = Place(Node("Row" + (i + 1), frameRt), new Vector2(0.5f, 0.5f),
                new Vector2(0f, (2 - i) * LeaderboardCompetitorsFrame.OneUnitMovementAmount),
                new Vector2(RowWidth, LeaderboardCompetitorsFrame.CompetitorElementHeight));
            var background = AddImage(Stretch(Node("Background", rowRt)), White, radius: 14f);
            var outer = AddImage(Place(Node("OuterFrame", rowRt), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RowWidth + 6f, LeaderboardCompetitorsFrame.CompetitorElementHeight + 6f)), White, RowFrameSprite);
            // The highlight frame starts switched off. The row receives the image and both frame
            // sprites, the one for first place and the one for other places.
            outer.enabled = false;
            // Offsets are measured from the row's left edge: the place covers 8 to 108, the flag
            // 113.5 to 158.5 and the name 170 to 490 of the 540 units. Widening one column means
            // shifting those after it.
            var place = AddText(Place(Node("Place", rowRt), new Vector2(0f, 0.5f), new Vector2(58f, 0f), new Vector2(100f, 40f)), "#0", 24, Violet, TextAnchor.MiddleCenter, bold: true);
            var flag = AddImage(Place(Node("Flag", rowRt), new Vector2(0f, 0.5f), new Vector2(136f, 0f), new Vector2(45f, 30f)), White);
            var name = AddText(Place(Node("Name", rowRt), new Vector2(0f, 0.5f), new Vector2(330f, 0f), new Vector2(320f, 40f)), "", 24, Ink, TextAnchor.MiddleLeft, bold: true);
            var row = rowRt.gameObject.AddComponent<LeaderboardCompetitorElement>();
            Set(row, "_playerNameText", name);
            Set(row, "_playerPositionText", place);
            Set(row, "_background", background);
            Set(row, "_outerFrame", outer);
            Set(row, "_countryFlag", flag);
            Set(row, "_selfRectTransform", rowRt);
            Set(row, "_outerFrameForFirstPosition", firstFrame);
            Set(row, "_outerFrameForNonFirstPosition", otherFrame);
            rows[i] = row;
        }
        var frameComponent = frameRt.gameObject.AddComponent<LeaderboardCompetitorsFrame>();
        Set(frameComponent, "_database", database);
        Set(frameComponent, "_competitorElements", rows);

        var element = block.gameObject.AddComponent<LeaderboardTableElement>();
        var leagueCopies = new LeagueData[leagues.Length];
        // The table gets its own array filled through Copy() and not the content's array. Its
        // order matches the cups, so one index serves both.
        for (int i = 0; i < leagues.Length; i++) leagueCopies[i] = leagues[i].Copy();
        Set(element, "_competitorsFrame", frameComponent);
        Set(element, "_leagueIndicatorElements", cups);
        Set(element, "_leagueIndicatorText", leagueText);
        Set(element, "_leagueData", leagueCopies);
        return element;
    }

    /// <summary>Rings from the outside in: each adds a little of the backdrop, the innermost (under the rays) all of it.</summary>
    private static readonly (float Size, float Alpha)[] EmojiShield = BuildShield();

    private static (float, float)[] BuildShield()
    {
        var rings = new List<(float, float)>();
        // Sizes run 1400, 1340 and so on down to 740, twelve rings in all; 680 fails the test and
        // is added separately as the opaque core. Largest first matters, because the discs are
        // drawn in this order. Overlaps add up: one ring covers 22%, two about 39%, and all twelve
        // about 95%, so the step to the solid core is hardly visible.
        for (float size = 1400f; size > 700f; size -= 60f) rings.Add((size, 0.22f));
        rings.Add((680f, 1f));
        return rings.ToArray();
    }

    /// <summary>
    /// Takes the same slot as the table, with its top edge 50 above the centre and a height of 660.
    /// It is built even when the table is chosen, and starts hidden.
    /// </summary>
    private static RectTransform BuildEmoji(RectTransform root, out RectTransform rays, out Image emoji)
    {
        var area = Place(Node("EmojiArea", root), new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(700f, 660f), new Vector2(0.5f, 1f));
        area.gameObject.SetActive(false);
        // Soft discs of the backdrop's colour, denser to the middle, so the level's box behind the
        // screen does not show through around the emoji.
        foreach (var (size, alpha) in EmojiShield)
            AddImage(Place(Node("Shield", area), new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(size, size)), Hex(0x1B1840, alpha), shape: ImageShape.Circle);
        // An offset of 330 from the top is half the area's height, so shield, rays and emoji share
        // one centre. The rays' 660 units stay within the 680-unit opaque disc.
        rays = Place(Node("EmojiBackground", area), new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(660f, 660f));
        AddImage(rays, Hex(0xFFE27A, 0.9f), RaysSprite).raycastTarget = false;
        // Shows the victory picture to begin with; the panel holds both sprites in its own fields
        // and has this image for switching.
        emoji = AddImage(Place(Node("Emoji", area), new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(340f, 340f)), White, VictoryEmojiSprite);
        return area;
    }

    /// <summary>
    /// The burst centre's anchored position can be copied as it is only because its group fills the
    /// root and both nodes are anchored to the middle. It is read once, so moving the area later
    /// does not move the coins' start.
    /// </summary>
    private static MovingCoinAnimator BuildCoins(RectTransform root, RectTransform burstCentre, RectTransform target)
    {
        // Last child of the panel, so the flying coins pass over everything else.
        var rt = Place(Node("MovingCoins", root), new Vector2(0.5f, 0.5f), burstCentre.anchoredPosition, new Vector2(10f, 10f));
        var coins = new List<SceneObject>(FlyingCoinCount);
        // Looked up once and shared by the twelve coins, which is why they do not go through
        // AddImage with its path lookup per image.
        var sprite = Sprite.FromPath(CoinSprite);
        for (int i = 0; i < FlyingCoinCount; i++)
        {
            var coin = Place(Node("Coin" + (i + 1), rt), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84f, 84f));
            var image = coin.gameObject.AddComponent<Image>();
            image.sprite = sprite;
            image.raycastTarget = false;
            // Coins wait hidden at the burst point, and the animator receives the list to work
            // with.
            coin.gameObject.SetActive(false);
            coins.Add(coin.gameObject);
        }
        var animator = rt.gameObject.AddComponent<MovingCoinAnimator>();
        Set(animator, "_coins", coins);
        Set(animator, "_targetPosition", target);
        return animator;
    }

    /// <summary>
    /// The cast relies on CreateUI giving the object a RectTransform; any other transform would
    /// throw here.
    /// </summary>
    private static RectTransform Node(string name, Transform parent) => (RectTransform)SceneObject.CreateUI(name, parent).transform;

    /// <summary>
    /// With the anchors on opposite corners, sizeDelta is the difference from the parent's size, so
    /// zero means an exact fit that follows the parent when it resizes. The rect is returned so
    /// that calls can be nested.
    /// </summary>
    private static RectTransform Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// Both anchors share one point, which makes sizeDelta the real size and the position the
    /// offset from that point to the pivot, with y pointing up. Anchor (1, 1) and position (-200,
    /// -80) put the centre 200 left of and 80 below the parent's top right corner; a pivot of (0.5,
    /// 1) makes the same position describe the top edge.
    /// </summary>
    private static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    private static Image AddImage(RectTransform rt, Color color, string? sprite = null, float radius = 0f, ImageShape shape = ImageShape.Rectangle)
    {
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        // Off by default so that decoration laid over a button does not swallow its touches.
        // Images meant to be touched are switched on by the caller.
        image.raycastTarget = false;
        if (sprite != null) image.sprite = Sprite.FromPath(sprite);
        // A positive radius wins over the shape argument, so a caller who wants a circle must
        // leave the radius at 0.
        if (radius > 0f)
        {
            image.shape = ImageShape.RoundedRectangle;
            image.cornerRadius = radius;
        }
        else
        {
            image.shape = shape;
        }
        return image;
    }

    private static Text AddText(RectTransform rt, string text, int size, Color color, TextAnchor alignment, bool bold = false)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.raycastTarget = false;
        // Long text runs on past its box instead of wrapping, so line breaks come only from the
        // string itself, as in the two-line end message.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        if (bold) t.font = BoldFont;
        return t;
    }

    /// <summary>
    /// Takes the colour as 0xRRGGBB and ignores bits above those 24; opacity comes from the second
    /// argument alone. 0xFF7A45 gives 255, 122 and 69, which become 1, 0.478 and 0.271.
    /// </summary>
    private static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}
