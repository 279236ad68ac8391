/*
 * Checks the village projects from the tracker's survey to what the player sees: the panel, the
 * toasts and the marker. The tests change the settlement, by felling a tree, filling the chest or
 * moving the player, then let a survey pass, since the tracker looks at the scene at intervals and
 * not on each change. They then read the current project, its target and the views drawn from
 * them. A second class checks, over several screen sizes, that the panel stays clear of other
 * parts of the interface.
 */
using System.Drawing;
using System.Numerics;
using Wrenfold.Core;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Interface;
using Wrenfold.Game.Tests.Gameplay;
using Wrenfold.Gameplay.Projects;
using Wrenfold.Simulation;
using Wrenfold.UI;

namespace Wrenfold.Game.Tests.UI;

public sealed class VillageProjectsTests
{
    private static VillageProjectsPanel Panel(SettlementFixture f) => f.Script.Find<VillageProjectsPanel>();

    private static string Text(SettlementFixture f, string name) =>
        Panel(f).Root!.Find<Label>(name)?.Text ?? throw new Xunit.Sdk.XunitException($"No {name}.");

    /// <summary>
    /// Runs slightly longer than the survey interval, so that a survey surely falls within it;
    /// reading sooner could show the state before the change.
    /// </summary>
    private static void Survey(SettlementFixture f) => f.Script.Seconds(VillageProjectsTracker.SurveySeconds + 0.05f);

    [Fact]
    public void A_first_session_starts_with_the_hint_and_the_first_project_and_felling_moves_both_on()
    {
        using var f = new SettlementFixture();
        var events = new List<GameEventKind>();
        // Subscribed before the first survey, so a completion raised too early would spoil the
        // count of one below.
        GameEvents.Of(f.Script.Scene).Raised += e => events.Add(e.Kind);
        Survey(f);
        Assert.True(Panel(f).HintShowing);
        Assert.Equal("Abattre un arbre · 0/1", Text(f, "projects-current"));

        var tree = f.Trees[0];
        f.StandBefore(tree, tree.Transform.Position + new Vector3(0, 0, 3));
        f.Script.Frames(1);
        // Holding interact this long in front of the tree fells it; the survey after it sees the
        // result.
        f.HoldInteract(1.55f);
        Survey(f);

        Assert.False(Panel(f).HintShowing);
        Assert.Equal("Apporter le bois à la scierie · 0/1", Text(f, "projects-current"));
        Assert.Contains("Projet accompli : Abattre un arbre", Toasts.Of(f.Script.Scene).Showing);
        Assert.Equal(1, events.Count(kind => kind == GameEventKind.ProjectCompleted));
        // The next step is the lot the tree dropped, a few steps away.
        var target = f.Script.Find<VillageProjectsTracker>().Target!.Value;
        Assert.Equal(ProjectTargetKind.Lot, target.Kind);
        Assert.True(Vector3.Distance(target.Position, tree.Transform.Position) < 4);
    }

    [Fact]
    public void A_settlement_that_already_has_planks_in_store_starts_at_the_first_wall_without_toasts()
    {
        using var f = new SettlementFixture();
        Survey(f);
        // Three planks in store carry the chain past felling and delivery in one survey. Projects
        // passed this way give no toast, unlike the tree felled by the player.
        f.Chest.RestoreQuantity(3);
        Survey(f);

        Assert.Equal("Construire un mur · 0/1", Text(f, "projects-current"));
        Assert.Empty(Toasts.Of(f.Script.Scene).Showing);
        Assert.Equal(ProjectTargetKind.BuildSpot, f.Script.Find<VillageProjectsTracker>().Target!.Value.Kind);
    }

    [Fact]
    public void The_key_cycles_one_line_every_project_and_hidden()
    {
        using var f = new SettlementFixture();
        Survey(f);
        var root = Panel(f).Root!;
        // The goal lines share one name, so they are counted among the panel's children; only
        // those displayed count.
        int Showing() => root.Find("projects-panel")!.Children.Count(l => l.Name == "projects-goal" && l.Style.Display == DisplayStyle.Flex);

        Assert.Equal(0, Showing());
        foreach (var expected in new[] { VillageProjectsView.All, VillageProjectsView.Hidden, VillageProjectsView.Line })
        {
            // Press and release get a frame each, so that the next round is a new press and not a
            // key still held.
            f.Script.Input.Keyboard.Press(VillageProjectsPanel.ToggleKey);
            f.Script.Frames(1);
            f.Script.Input.Keyboard.Release(VillageProjectsPanel.ToggleKey);
            f.Script.Frames(1);
            Assert.Equal(expected, Panel(f).View);
            // The full view lists the whole chain but for one project, as the current one has its
            // own label; the other views show no goal lines.
            Assert.Equal(expected == VillageProjectsView.All ? VillageProjects.Chain.Count - 1 : 0, Showing());
            Assert.Equal(expected != VillageProjectsView.Hidden, root.Find("projects-panel")!.Style.Display == DisplayStyle.Flex);
        }
    }

    [Fact]
    public void The_marker_points_off_screen_from_the_edge_and_fades_out_within_reach()
    {
        using var f = new SettlementFixture();
        var tree = f.Trees[0];
        // Looking away from the tree: the way to it shows at the screen's edge.
        f.Stand(tree.Transform.Position + new Vector3(0, 0, 12), tree.Transform.Position + new Vector3(0, 0, 30));
        Survey(f);
        var marker = f.Script.Find<ProjectMarker>();
        Assert.Equal(ProjectTargetKind.Tree, f.Script.Find<VillageProjectsTracker>().Target!.Value.Kind);
        Assert.True(marker.Showing && marker.AtEdge);

        // Three units from the tree, the target is close enough for the marker to hide.
        f.StandBefore(tree, tree.Transform.Position + new Vector3(0, 0, 3));
        Survey(f);
        Assert.False(marker.Showing);
    }
}

public sealed class VillageProjectsLayoutTests
{
    public static TheoryData<int, int, bool> Screens => BuildHudLayoutTests.Screens;

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_panel_keeps_off_the_touch_camera_area_and_the_middle_in_build_mode(int width, int height, bool touch)
    {
        using var f = BuildHudLayoutTests.ByThePlot(width, height, touch);
        f.Script.Seconds(VillageProjectsTracker.SurveySeconds + 0.05f);
        var panel = f.Script.Find<VillageProjectsPanel>();
        // The panel's bounds are in screen pixels, so the HUD's must be converted before the two
        // can be compared.
        var hud = Pixels(f.Script.Find<ResourceInteractionHud>().Root!, "hud-top");
        Assert.False(panel.ScreenBounds.IsEmpty);
        Assert.False(panel.ScreenBounds.IntersectsWith(hud), $"{panel.ScreenBounds} under the HUD's top {hud}");
        if (touch)
        {
            var camera = Pixels(f.Script.Find<TouchControls>().Root!, "touch-camera");
            Assert.False(panel.ScreenBounds.IntersectsWith(camera), $"{panel.ScreenBounds} covers the camera area {camera}");
        }

        f.Building.ToggleBuildMode();
        f.Script.Frames(2);
        // The middle is half the width and half the height: on 1280 × 720 it runs from 320 to 960
        // across and from 180 to 540 down.
        var middle = new RectangleF(width / 4f, height / 4f, width / 2f, height / 2f);
        Assert.False(panel.ScreenBounds.IntersectsWith(middle), $"{panel.ScreenBounds} covers the middle {middle}");
        Assert.False(panel.HintShowing);
    }

    /// <summary>
    /// Turns an element's bounds from panel units into pixels: at scale 2, a left edge at 60 units
    /// lies at pixel 120.
    /// </summary>
    private static RectangleF Pixels(VisualElement root, string name)
    {
        var bound = root.Find(name)!.WorldBound;
        var scale = root.Panel!.Scale;
        return new RectangleF(bound.X * scale, bound.Y * scale, bound.Width * scale, bound.Height * scale);
    }
}
