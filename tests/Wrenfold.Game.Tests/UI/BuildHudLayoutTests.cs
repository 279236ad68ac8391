/*
 * Measures where the HUD panels end up on screen and how the build catalog marks and changes its
 * selection. The layout tests build a settlement with a chosen screen, run frames so that the
 * layout is up to date, then compare the world bounds of named elements. CheckClearOfTouchControls
 * is shared by them and also confirms that touch controls exist exactly when asked for. The
 * catalog test clicks the filter buttons and follows SelectedIndex together with the border that
 * marks a piece.
 */
using System.Drawing;
using System.Numerics;
using Wrenfold.Content;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Platform;
using Wrenfold.Game.Tests.Gameplay;
using Wrenfold.UI;

namespace Wrenfold.Game.Tests.UI;

/// <summary>Where the HUD's panels stand in each mode, at three window sizes, with and without touch controls.</summary>
public sealed class BuildHudLayoutTests
{
    /// <summary>
    /// These names are looked up in the interface tree and the results are used without a null
    /// check, so renaming an element there breaks the tests.
    /// </summary>
    private static readonly string[] Panels = ["hud-top", "hud-bottom", "hud-catalog"];
    private static readonly string[] TouchParts = ["touch-camera", "touch-joystick", "touch-buttons", "touch-Pause"];

    public static TheoryData<int, int, bool> Screens => new()
    {
        { 800, 600, false }, { 800, 600, true },
        { 1280, 720, false }, { 1280, 720, true },
        { 2560, 1440, false }, { 2560, 1440, true },
    };

    /// <summary>The settlement on a screen of that size, touch controls or not, the player by the plot and planks in the chest.</summary>
    internal static SettlementFixture ByThePlot(int width, int height, bool touch)
    {
        // The preview option is what brings up the touch controls; without it their root stays
        // null, as CheckClearOfTouchControls expects.
        var f = new SettlementFixture(new EngineOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            Arguments = touch ? [TouchControls.PreviewOption] : [],
        });
        f.Chest.RestoreQuantity(6);
        f.Stand(new Vector3(10, 0, -28.5f), new Vector3(10, 0, -20));
        return f;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Panels_leave_the_middle_in_build_mode_and_the_touch_controls_in_every_mode(int width, int height, bool touch)
    {
        using var f = ByThePlot(width, height, touch);
        f.Script.Frames(2);
        var hud = f.Script.Find<ResourceInteractionHud>().Root!;
        // Text size is given in panel units, so it is multiplied by the panel's scale to get
        // pixels. A small window lowers the scale and is the hardest case.
        Assert.True(WrenfoldPanel.SmallestTextSize * hud.Panel!.Scale >= 12f, "text below 12 px");
        // Checked once before build mode and again after it, because the panels shown differ
        // between the two.
        CheckClearOfTouchControls(f, hud, touch);

        f.Building.ToggleBuildMode();
        f.Script.Frames(2);
        Assert.Equal(DisplayStyle.Flex, hud.Find("hud-catalog")!.Style.Display);
        var screen = hud.WorldBound;
        // The central half in both directions: for bounds of 1280 by 720 it starts at (320, 180)
        // and measures 640 by 360.
        var middle = new RectangleF(screen.Width / 4, screen.Height / 4, screen.Width / 2, screen.Height / 2);
        var bounds = Panels.Select(name => (name, bound: hud.Find(name)!.WorldBound)).ToList();
        foreach (var (name, bound) in bounds)
        {
            Assert.False(bound.IntersectsWith(middle), $"{name} {bound} covers the middle {middle}");
            Assert.True(screen.Contains(bound), $"{name} {bound} leaves the screen {screen}");
            // The list is compared with itself, so the name test lets a panel overlap its own
            // bounds.
            foreach (var (other, otherBound) in bounds)
                Assert.True(name == other || !bound.IntersectsWith(otherBound), $"{name} {bound} overlaps {other} {otherBound}");
        }
        CheckClearOfTouchControls(f, hud, touch);
        f.Script.AssertNoErrors();
    }

    [Fact]
    public void Beside_a_notch_the_panels_move_with_the_touch_controls()
    {
        using var f = new SettlementFixture(new EngineOptions { Arguments = [TouchControls.PreviewOption] });
        // The safe area leaves 160 pixels free at the left and at the right, which makes it 2240
        // wide.
        f.Script.Host.Runtime.Application.SetScreen(2560, 1200, new ScreenRect(160, 0, 2560 - 320, 1200));
        f.Chest.RestoreQuantity(6);
        f.Building.ToggleBuildMode();
        f.Script.Frames(2);
        var hud = f.Script.Find<ResourceInteractionHud>().Root!;
        CheckClearOfTouchControls(f, hud, touch: true);
        // The expected left edge is 98; the 80 in it is half of the 160-pixel inset set above.
        Assert.Equal(18 + 80, hud.Find("hud-bottom")!.WorldBound.X);
    }

    private static void CheckClearOfTouchControls(SettlementFixture f, VisualElement hud, bool touch)
    {
        var controls = f.Script.Find<TouchControls>().Root;
        // Checks both directions: controls missing when wanted fail, and so do controls present
        // when not wanted. Without them there is nothing left to compare.
        Assert.Equal(touch, controls != null);
        if (controls == null)
            return;
        foreach (var panel in Panels)
        {
            var element = hud.Find(panel)!;
            // A hidden panel covers nothing, so it is skipped; the catalog is shown only once
            // build mode is on.
            if (element.Style.Display == DisplayStyle.None)
                continue;
            foreach (var part in TouchParts)
            {
                var bound = controls.Find(part)!.WorldBound;
                Assert.False(bound.IntersectsWith(element.WorldBound), $"{panel} {element.WorldBound} covers {part} {bound}");
            }
        }
    }

    [Fact]
    public void The_selected_piece_is_marked_and_a_filter_that_hides_it_selects_the_first_piece_it_shows()
    {
        using var f = new SettlementFixture();
        f.Chest.RestoreQuantity(6);
        f.Script.Frames(1);
        f.Building.ToggleBuildMode();
        f.Script.Frames(2);
        var hud = f.Script.Find<ResourceInteractionHud>().Root!;
        // Taken once, before any filter is clicked. SelectedIndex is compared with positions in
        // this full list, not with positions among the pieces a filter leaves visible.
        var pieces = hud.Find("hud-pieces")!.Children.Cast<Button>().ToList();
        var table = pieces.FindIndex(p => p.ClassListContains(ResourceInteractionHud.FurnitureClass));
        Assert.Equal(0, f.Building.SelectedIndex);
        AssertMarked(pieces, 0);

        // Piece 0 isn't furniture, so this filter hides it and the selection jumps to the first
        // furniture piece.
        ScreenClicks.Click(f.Script, ScreenClicks.Button(hud, "Mobilier"));
        Assert.Equal(table, f.Building.SelectedIndex);
        AssertMarked(pieces, table);

        // A filter that still shows the selected piece leaves it selected.
        ScreenClicks.Click(f.Script, ScreenClicks.Button(hud, "Tout"));
        Assert.Equal(table, f.Building.SelectedIndex);
        // Now the furniture piece is the hidden one, and the selection returns to index 0.
        ScreenClicks.Click(f.Script, ScreenClicks.Button(hud, "Structure"));
        Assert.Equal(0, f.Building.SelectedIndex);
        AssertMarked(pieces, 0);
        f.Script.AssertNoErrors();
    }

    /// <summary>
    /// A piece counts as marked when its top border differs in colour from its background.
    /// Comparing for the whole list also catches a mark left behind on the previous piece.
    /// </summary>
    private static void AssertMarked(List<Button> pieces, int selected)
    {
        for (var i = 0; i < pieces.Count; i++)
            Assert.Equal(i == selected, pieces[i].Style.BorderTopColor != pieces[i].Style.BackgroundColor);
    }
}
