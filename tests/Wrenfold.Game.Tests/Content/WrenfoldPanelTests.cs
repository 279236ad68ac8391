/*
 * Checks that the panel settings registered with the game's resources can be loaded by name and
 * scale linearly with screen width, so 2560 pixels over 1280 units gives 2.
 */
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Interface;

namespace Wrenfold.Game.Tests.Content;

public sealed class WrenfoldPanelTests
{
    [Theory]
    [InlineData(1280, 1f)]
    [InlineData(2560, 2f)]
    [InlineData(640, 0.5f)]
    public void The_registered_panel_scales_a_1280_unit_panel_to_the_screen_width(int screenWidth, float scale)
    {
        using var host = new TestHost();
        GameResources.Register(host.Runtime.Resources);

        var panel = host.Runtime.Resources.Load<PanelSettings>("WrenfoldPanel");

        Assert.NotNull(panel);
        Assert.Equal(scale, panel.ScaleFor(screenWidth), 5);
    }
}
