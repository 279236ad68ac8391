/*
 * Checks the build ghost's position, its accepted and refused looks, and the patch of ground that
 * shows where the chest can pay. Building puts a stocked fixture into build mode, and the tests
 * then change one condition at a time, run a frame and read the ghost again. Positions are
 * compared in the plot's local space, because candidate poses are expressed there. Marks and
 * Luminance serve the test of the ghost's looks.
 */
using System.Numerics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Settings;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.Gameplay;

/// <summary>Where the ghost stands and how it looks.</summary>
public sealed class BuildGhostTests
{
    private static readonly Vector3 Builder = new(10, 0, -28.5f);

    /// <summary>
    /// The chest is stocked before build mode starts, so the first preview is already payable; the
    /// closing frame lets that preview be computed.
    /// </summary>
    private static SettlementFixture Building(int planks = 6)
    {
        var f = new SettlementFixture();
        f.Chest.RestoreQuantity(planks);
        f.Stand(Builder, Builder + Vector3.UnitZ);
        f.Press(CommandPulse.BuildToggle);
        f.Script.Frames(1);
        return f;
    }

    [Fact]
    public void The_ghost_stands_ahead_of_the_character_and_never_in_its_body_whatever_the_piece_turn_and_heading()
    {
        using var f = Building();
        var plot = f.Plot;
        for (var piece = 0; piece < plot.Catalog.Length; piece++)
        {
            f.Building.SelectPiece(piece);
            for (var turn = 0; turn < 4; turn++)
            {
                // Every heading by eighths, from spots across one grid cell, so that snapping pulls back as far as it can.
                for (var spot = 0; spot < 16 * 8; spot++)
                {
                    var heading = (spot % 8) * 45;
                    var at = Builder + new Vector3((spot / 8 % 4) * 0.3125f, 0, (spot / 32) * 0.3125f);
                    var forward = new Vector3(MathF.Sin(heading * MathF.PI / 180), 0, MathF.Cos(heading * MathF.PI / 180));
                    f.Stand(at, at + forward);
                    f.Script.Frames(1);
                    var pose = f.Building.CandidatePose;
                    var definition = plot.Catalog[piece];
                    var offset = plot.WorldPosition(pose) - f.Character.Transform.Position;
                    // Projected on the heading, the ghost's centre must be more than 1 m in front
                    // of the character.
                    Assert.True(Vector3.Dot(offset, forward) > 1, $"piece {piece} turn {turn} heading {heading}: not ahead");
                    // The extents depend on the quarter turns, as an odd turn swaps the piece's
                    // width and depth.
                    var (hx, hz) = BuildCandidate.HalfExtents(definition, pose.QuarterTurns);
                    var body = plot.Transform.InverseTransformPoint(f.Character.Transform.Position);
                    // The body's 0.3 m radius and a hand's breadth.
                    var overlaps = Math.Abs(body.X - pose.X) < hx + 0.45 && Math.Abs(body.Z - pose.Z) < hz + 0.45;
                    // Both axes must be too close for an overlap. With half extents 1.0 by 0.1, a
                    // body 0.5 m off in x and 0.6 m off in z is clear, because 0.6 is not below
                    // 0.1 + 0.45.
                    Assert.False(overlaps, $"piece {piece} turn {turn} heading {heading}: in the body");
                }
                // Pressed once all headings are done, so each turn gets the full sweep and four
                // presses complete the circle.
                f.Press(CommandPulse.BuildRotate);
            }
        }
        f.Script.AssertNoErrors();
    }

    [Fact]
    public void An_accepted_ghost_wears_a_pale_outline_a_refused_one_a_dark_cross_and_neither_casts_a_shadow()
    {
        using var f = Building();
        var ghost = f.Building.Ghost!;
        Assert.Equal(BuildResult.Success, f.Building.PreviewResult);
        Assert.True(Marks(ghost, GhostMarkings.OutlineName).ActiveInHierarchy);
        Assert.False(Marks(ghost, GhostMarkings.CrossName).ActiveInHierarchy);

        var renderers = new List<MeshRenderer>();
        // The cross is inactive at this point and would escape the shadow and layer checks without
        // includeInactive.
        ghost.GetComponentsInChildren(renderers, includeInactive: true);
        Assert.All(renderers, r => Assert.False(r.CastShadows));
        Assert.All(renderers, r => Assert.Equal(WorldLayers.Carried, r.SceneObject.Layer));
        // The marks are light on an accepted piece and dark on a refused one, so they read in grey alone.
        var outline = Marks(ghost, GhostMarkings.OutlineName).GetComponentInChildren<MeshRenderer>(includeInactive: true)!.Material!.Color;
        var cross = Marks(ghost, GhostMarkings.CrossName).GetComponentInChildren<MeshRenderer>(includeInactive: true)!.Material!.Color;
        Assert.True(Luminance(outline) > 0.9f && Luminance(cross) < 0.1f);

        // An empty chest refuses the same pose, so only the marks should change.
        f.Chest.RestoreQuantity(0);
        f.Script.Frames(1);
        Assert.NotEqual(BuildResult.Success, f.Building.PreviewResult);
        Assert.False(Marks(ghost, GhostMarkings.OutlineName).ActiveInHierarchy);
        Assert.True(Marks(ghost, GhostMarkings.CrossName).ActiveInHierarchy);

        // The piece is still refused, yet the cross goes: the setting alone decides whether a
        // refusal shows its pattern.
        SettingsStore.Of(f.Script.Host.Runtime).Update(s => s with { Accessibility = s.Accessibility with { ColorBlindGhostPattern = false } });
        f.Script.Frames(1);
        Assert.False(Marks(ghost, GhostMarkings.CrossName).ActiveInHierarchy);
        f.Script.AssertNoErrors();
    }

    /// <summary>
    /// Looks through direct children only, active or not, and fails if the name is missing or
    /// occurs twice.
    /// </summary>
    private static Engine.Scenes.SceneObject Marks(Engine.Scenes.SceneObject ghost, string name) =>
        ghost.Transform.Children.Single(c => c.SceneObject.Name == name).SceneObject;

    /// <summary>
    /// The weights add up to 1, so white gives 1, black gives 0 and pure green 0.7152.
    /// </summary>
    private static float Luminance(Color c) => (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);

    [Fact]
    public void Build_mode_marks_the_part_of_the_plot_the_chest_pays_for_and_where_to_stand()
    {
        using var f = Building();
        var plot = f.Plot;
        var area = plot.SceneObject.Transform.Children.Single(c => c.SceneObject.Name == PayableArea.Name).SceneObject;
        Assert.True(area.ActiveInHierarchy);
        var patch = area.Transform.Children.Single(c => c.SceneObject.Name == PayableArea.PatchName).SceneObject
            .GetComponent<MeshRenderer>()!;
        Assert.False(patch.CastShadows);

        // The chest is brought into plot space because the mesh points below are compared with it
        // directly.
        var chest = plot.Transform.InverseTransformPoint(f.Chest.Transform.Position);
        var mesh = patch.Mesh!;
        var square = 0f;
        // Vertices are read in threes without an index list, so each triangle has to own its three
        // vertices.
        for (var i = 0; i < mesh.Positions.Count; i += 3)
        {
            var (a, b, c) = (mesh.Positions[i], mesh.Positions[i + 1], mesh.Positions[i + 2]);
            // Half the cross product's length is the triangle's area. Corners (0,0,0), (0,0,1),
            // (1,0,0) give the cross product (0,1,0): area 0.5, facing up. Reversing the corner
            // order would turn Y negative.
            square += Vector3.Cross(b - a, c - a).Length() / 2;
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0, "the patch faces down");
        }
        foreach (var point in mesh.Positions)
        {
            Assert.InRange(MathF.Abs(point.X), 0, 5.001f);
            Assert.InRange(MathF.Abs(point.Z), 0, 5.001f);
            // Height is left out, so this is a 7 m circle on the ground around the chest; the
            // extra millimetre absorbs rounding.
            Assert.InRange(new Vector2(point.X - chest.X, point.Z - chest.Z).Length(), 0, 7.001f);
        }
        // Of the 10 × 10 m plot, the chest pays for a little under half.
        Assert.InRange(square / 100, 0.40f, 0.46f);

        f.Press(CommandPulse.BuildToggle);
        Assert.False(area.ActiveInHierarchy);
        f.Script.AssertNoErrors();
    }
}
