/*
 * Checks the on-screen cursor that stands in for the system one, in a single run on a headless
 * host. Mouse and key input is queued on the host, and each call to Frame lets the component react
 * to it.
 */
using System.Numerics;
using Game.Scripts.Views;
using Snugfit.Engine;

namespace Game.Tests.Packing;

public class FakeCursorTests
{
    [Fact]
    public void The_fake_cursor_follows_the_mouse_cycles_its_images_and_swaps_with_the_system_cursor()
    {
        using var host = new HeadlessHost(540, 960);
        var go = Scene.Instantiate(Resources.ParseTemplate("""
            { "name": "Cursor", "rect": {}, "components": [ { "type": "FakeCursor", "_cursors": [ { "ref": "Arrow" }, { "ref": "Hand" }, { "ref": "Dot" } ] } ],
              "children": [ { "name": "Arrow", "rect": {} }, { "name": "Hand", "rect": {} }, { "name": "Dot", "rect": {} } ] }
            """, "Test/Cursor.json"));
        var cursor = go.GetComponent<FakeCursor>()!;
        var images = new[] { "Arrow", "Hand", "Dot" }.Select(n => go.transform.Find(n)!.gameObject).ToArray();
        try
        {
            Assert.False(Cursor.visible);
            Assert.Equal(new[] { true, false, false }, images.Select(i => i.activeSelf));

            host.Input.MoveTo(new Vector2(100, 200));
            host.Frame();
            // Mouse coordinates are carried over unchanged, with z at zero.
            Assert.Equal(new Vector3(100, 200, 0), cursor.transform.position);

            // K steps backwards and L forwards, both wrapping around three images: from 0 back to
            // 2, then from 2 on to 0.
            host.Input.TapKey(Key.K);
            host.Frame();
            Assert.Equal(2, cursor.currentCursor);
            host.Input.TapKey(Key.L);
            host.Frame();
            Assert.Equal(0, cursor.currentCursor);
            Assert.Equal(new[] { true, false, false }, images.Select(i => i.activeSelf));

            // Space swaps the two, so the system cursor appears and all images go dark.
            host.Input.TapKey(Key.Space);
            host.Frame();
            Assert.True(Cursor.visible);
            Assert.False(cursor.IsShowing);
            Assert.All(images, i => Assert.False(i.activeSelf));

            go.SetActive(false);
            // Deactivating the object must not take the system cursor away again.
            Assert.True(Cursor.visible);
        }
        finally
        {
            // Visibility is global, so it is restored for the tests that follow.
            Cursor.visible = true;
        }
    }
}
