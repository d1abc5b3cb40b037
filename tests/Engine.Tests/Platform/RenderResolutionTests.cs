using Snugfit.Engine;

namespace Engine.Tests.Platform;

/// <summary>The 3D scene's render size: a tuned resolution is a share of the window and stays one when the window is resized.</summary>
public sealed class RenderResolutionTests : IDisposable
{
    public RenderResolutionTests()
    {
        Screen.ResetResolution();
        Screen.SetWindowSize(540, 960);
    }

    public void Dispose()
    {
        Screen.ResetResolution();
        Screen.SetWindowSize(1080, 1920);
    }

    [Theory]
    [InlineData(1080, 1920, 864, 1536)] // larger: as sharp as tuned, not blurrier
    [InlineData(270, 480, 216, 384)]    // smaller: still the tuned share, not the full window
    [InlineData(540, 960, 432, 768)]
    public void A_resized_window_keeps_the_tuned_share_of_its_pixels(int windowWidth, int windowHeight, int renderWidth, int renderHeight)
    {
        Screen.SetResolution(432, 768, true);

        Screen.SetWindowSize(windowWidth, windowHeight);

        Assert.Equal((renderWidth, renderHeight), (Screen.renderWidth, Screen.renderHeight));
        Assert.Equal((432, 768), Screen.requestedResolution);
    }

    [Fact]
    public void Without_a_tuned_resolution_the_scene_is_drawn_at_the_window_size()
    {
        Screen.SetWindowSize(800, 600);
        Assert.Equal((800, 600), (Screen.renderWidth, Screen.renderHeight));
    }
}
