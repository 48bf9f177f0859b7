/*
 * Checks that RenderResolution turns a requested size into a share of the screen, then applies
 * that share to whatever size the window has.
 */
using Bounceline.Engine.Platform;

namespace Bounceline.Window.Tests;

public sealed class RenderResolutionTests
{
    [Theory]
    [InlineData(1080, 2340, 1080, 2340)]
    [InlineData(540, 1170, 540, 1170)]
    [InlineData(780, 1690, 780, 1690)]
    public void A_request_renders_the_3D_view_at_its_size_while_the_window_keeps_its_own(int width, int height, int renderWidth, int renderHeight)
    {
        var share = RenderResolution.From(new ResolutionRequest(width, height, FullScreen: true), 1080, 2340);
        Assert.Equal((renderWidth, renderHeight), share.For(1080, 2340));
    }

    [Fact]
    public void A_window_resized_after_the_request_keeps_the_requested_share_and_its_own_shape()
    {
        // The request is half the screen each way, so a 1920 x 540 window renders at 960 x 270,
        // not at the 640 x 360 asked for.
        var half = RenderResolution.From(new ResolutionRequest(640, 360, FullScreen: true), 1280, 720);
        Assert.Equal((960, 270), half.For(1920, 540));
    }

    [Fact]
    public void A_request_larger_than_the_screen_renders_no_more_pixels_than_the_window_has()
    {
        // Both sides ask for more than the screen has, so the share stops at the whole window.
        var share = RenderResolution.From(new ResolutionRequest(4000, 4000, FullScreen: false), 1280, 720);
        Assert.Equal((1280, 720), share.For(1280, 720));
    }
}
