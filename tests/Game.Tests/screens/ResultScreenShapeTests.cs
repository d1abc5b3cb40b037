/*
 * Measures the finished result screen: shine strips must stay within their faces, the coin and
 * amount must be centred together, and the emoji must sit on an opaque ground beneath the banner
 * and buttons. The tests wait until the screen is interactive before measuring, because during the
 * entrance elements are still scaled down or moving. Positions are compared as screen bounds, so
 * that objects with different parents share one set of coordinates, while draw order is read from
 * sibling indexes.
 */
using Game.Scripts.Models;
using Game.Scripts.Views;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Tests.screens;

public class ResultScreenShapeTests
{
    [Theory]
    [InlineData(ResultVariant.Plain, ResultLower.Leaderboard)]
    [InlineData(ResultVariant.Ads, ResultLower.Emoji)]
    public void Every_shine_strip_stays_inside_the_shape_it_lights(ResultVariant variant, ResultLower lower)
    {
        using var s = new ResultScreenScene(variant, lower);
        s.Open();
        s.WaitUntilInteractive();
        int checkedShines = 0;
        foreach (var image in s.Panel.GetComponentsInChildren<Image>())
        {
            if (image.name != "Shine") continue;
            var shine = ((RectTransform)image.transform).GetScreenBounds();
            // The shine's shape is its parent's face (a button's face, or the banner).
            var host = (RectTransform)image.transform.parent!;
            // The parent is either the face itself or an object that has the face as a child named
            // Face.
            var face = host.name == "Face" ? host.GetScreenBounds() : ((RectTransform)host.Find("Face")!).GetScreenBounds();
            // The yMin edge must lie at least 0.5 inside the face; the other three edges may touch
            // it.
            Assert.True(shine.yMin >= face.yMin + 0.5f && shine.yMax <= face.yMax && shine.xMin >= face.xMin && shine.xMax <= face.xMax,
                $"{host.name}'s shine {shine} sticks out of {face}");
            checkedShines++;
        }
        // Without a minimum count the test would pass when no image is named Shine.
        Assert.True(checkedShines >= 2, $"only {checkedShines} shines found");
    }

    /// <summary>
    /// One, three and four digits give texts of different widths, so a fixed position for the coin
    /// could not satisfy all three cases.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(150)]
    [InlineData(1990)]
    public void The_coin_and_the_earned_amount_are_centred_as_one_group(int earned)
    {
        using var s = new ResultScreenScene();
        s.Open(earned: earned);
        s.WaitUntilInteractive();
        s.Host.RunFrames(2, 1f / 60f);
        // Only the layout of the visible group counts; the search could otherwise end on one that
        // the player does not see.
        var area = s.Panel.GetComponentsInChildren<EarnedAmountLayout>().First(a => a.gameObject.activeInHierarchy);
        var coin = ((RectTransform)area.transform.Find("Coin")!).GetScreenBounds();
        var amount = area.transform.Find("Amount")!.GetComponent<Text>()!;
        var box = amount.rectTransform.GetScreenBounds();
        // The text's box can be wider than its letters, so the right edge comes from
        // preferredWidth. That is in local units and needs scaling to the screen: a box 200 wide
        // locally and 300 on screen gives 1.5, and a preferred width of 80 then covers 120.
        float scale = box.width / amount.rectTransform.rect.width;
        float textRight = box.xMin + amount.preferredWidth * scale;
        float groupCentre = (coin.xMin + textRight) * 0.5f;
        float areaCentre = ((RectTransform)area.transform).GetScreenBounds().center.X;
        Assert.True(MathF.Abs(groupCentre - areaCentre) < 2f, $"the group's middle is at {groupCentre}, the area's at {areaCentre}");
        Assert.True(box.xMin > coin.xMax, "the amount starts after the coin");
    }

    [Fact]
    public void The_emoji_sits_on_an_opaque_ground_drawn_under_the_banner_and_buttons()
    {
        using var s = new ResultScreenScene(ResultVariant.Plain, ResultLower.Emoji);
        s.Open();
        s.WaitUntilInteractive();
        var emoji = s.Panel.transform.Find("EmojiArea")!;
        Assert.True(emoji.gameObject.activeSelf);
        var shields = emoji.GetComponentsInChildren<Image>().Where(i => i.name == "Shield").ToArray();
        var rays = ((RectTransform)emoji.Find("EmojiBackground")!).rect;
        // The innermost ring is opaque and covers the rays' round.
        var inner = shields.OrderBy(i => ((RectTransform)i.transform).rect.width).First();
        Assert.Equal(1f, inner.color.a);
        Assert.True(((RectTransform)inner.transform).rect.width >= rays.width);
        // Siblings are drawn in index order, so the lower index ends up underneath.
        foreach (var name in new[] { "TopArea", "UiGroupWithNoAd" })
            Assert.True(emoji.GetSiblingIndex() < s.Panel.transform.Find(name)!.GetSiblingIndex(), $"the emoji is drawn over {name}");
    }
}
