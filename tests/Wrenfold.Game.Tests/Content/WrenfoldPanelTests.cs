/*
 * Checks the registered panel settings at several screen widths, for both the scale and the pixel
 * size of the smallest text.
 */
using Wrenfold.Content;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Interface;

namespace Wrenfold.Game.Tests.Content;

public sealed class WrenfoldPanelTests
{
    /// <summary>
    /// The scale is width / 1280, so 1920 gives 1.5; 800 would give 0.625 and 640 would give 0.5,
    /// and both are raised to the minimum.
    /// </summary>
    [Theory]
    [InlineData(1280, 1f)]
    [InlineData(2560, 2f)]
    [InlineData(1920, 1.5f)]
    [InlineData(800, WrenfoldPanel.MinimumScale)]
    [InlineData(640, WrenfoldPanel.MinimumScale)]
    public void The_registered_panel_scales_1280_units_to_the_screen_width_but_keeps_small_text_readable(int screenWidth, float scale)
    {
        using var host = new TestHost();
        GameResources.Register(host.Runtime.Resources);

        var panel = host.Runtime.Resources.Load<PanelSettings>("WrenfoldPanel");

        Assert.NotNull(panel);
        Assert.Equal(scale, panel.ScaleFor(screenWidth), 5);
        Assert.True(WrenfoldPanel.SmallestTextSize * panel.ScaleFor(screenWidth) >= WrenfoldPanel.SmallestTextPixels);
    }
}
