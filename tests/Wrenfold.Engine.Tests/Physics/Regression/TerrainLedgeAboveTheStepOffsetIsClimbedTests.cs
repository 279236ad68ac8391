using System.Numerics;
using Wrenfold.Engine.Physics;

namespace Wrenfold.Engine.Tests.Physics.Regression;

/// <summary>
/// A 0.31 m ledge over a 5 cm run of height field was climbed with a step offset of 0.3 m, where the same
/// ledge of boxes is refused: the capsule touched the ledge's steep face below its top and took that contact
/// for the step's height. Steps and slopes on the terrain must keep the limits they keep on boxes (capsule
/// 1.8 high, radius 0.32, skin 0.03, step offset 0.3, slope limit 45°), approached at any angle and pace.
/// </summary>
public sealed class TerrainLedgeAboveTheStepOffsetIsClimbedTests
{
    private const float Skin = 0.03f;
    private const float Size = 3f;

    /// <summary>
    /// A 3 × 3 m field centred on the origin, flat at 0 up to a line through the origin and shaped by
    /// <paramref name="beyond"/> (metres past that line to height) after it. The line runs along z, or along the
    /// cells' diagonal.
    /// </summary>
    private static void Field(PhysicsFixture f, float spacing, bool diagonal, Func<float, float> beyond)
    {
        var samples = (int)MathF.Round(Size / spacing) + 1;
        var heights = new float[samples * samples];
        for (var z = 0; z < samples; z++)
            for (var x = 0; x < samples; x++)
            {
                var across = Across(new Vector3(x * spacing - Size / 2f, 0f, z * spacing - Size / 2f), diagonal);
                heights[z * samples + x] = across <= 0f ? 0f : beyond(across);
            }
        f.Terrain("terrain", new HeightField(samples, samples, spacing, heights), new Vector3(-Size / 2f, 0, -Size / 2f));
    }

    private static Vector3 AcrossDirection(bool diagonal) => diagonal ? Vector3.Normalize(new Vector3(1, 0, 1)) : Vector3.UnitX;

    private static float Across(Vector3 position, bool diagonal) => Vector3.Dot(position, AcrossDirection(diagonal));

    /// <summary>Walks 1.5 m at the line from 0.6 m before it, turned up to 40° off square, at a seeded pace.</summary>
    private static ControllerProxy WalkAcross(PhysicsFixture f, bool diagonal, Random random)
    {
        var across = AcrossDirection(diagonal);
        var along = Vector3.Cross(Vector3.UnitY, across);
        var c = f.Controller("player", -0.6f * across + along * (0.5f * random.NextSingle() - 0.25f) + new Vector3(0, 0.2f, 0));
        c.Move(-Vector3.UnitY);
        var angle = (random.NextSingle() - 0.5f) * 1.4f;
        var heading = across * MathF.Cos(angle) + along * MathF.Sin(angle);
        var pace = 0.02f + random.NextSingle() * 0.06f;
        for (var walked = 0f; walked < 1.5f; walked += pace)
            c.Move(heading * pace + new Vector3(0, -0.08f, 0));
        return c;
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.31f, false)]
    [InlineData(0.5f, false)]
    public void A_ledge_over_a_five_centimetre_run_is_climbed_up_to_the_step_offset_only(float height, bool climbs)
    {
        var random = new Random(18);
        foreach (var spacing in new[] { 0.05f, 0.03f })
            foreach (var diagonal in new[] { false, true })
            {
                using var f = new PhysicsFixture();
                Field(f, spacing, diagonal, d => MathF.Min(height, height * d / 0.05f));
                for (var trial = 0; trial < 4; trial++)
                {
                    var c = WalkAcross(f, diagonal, random);
                    var where = $"spacing {spacing}, {(diagonal ? "diagonal" : "straight")} #{trial}: at {c.Position}";
                    if (climbs)
                    {
                        Assert.True(Across(c.Position, diagonal) > 0.3f, where);
                        Assert.True(c.Position.Y >= height && c.Position.Y <= height + Skin + 0.01f, where);
                    }
                    else
                    {
                        Assert.True(Across(c.Position, diagonal) < 0f, where);
                        Assert.True(c.Position.Y < Skin + 0.01f, where);
                    }
                    Assert.True(c.IsGrounded, where);
                    // Out of the way of the next walker.
                    c.Capsule.Enabled = false;
                }
            }
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(50f, false)]
    [InlineData(70f, false)]
    public void Slopes_are_walked_up_within_the_slope_limit_only(float degrees, bool climbs)
    {
        var random = new Random(45);
        var tan = MathF.Tan(degrees * MathF.PI / 180f);
        foreach (var diagonal in new[] { false, true })
        {
            using var f = new PhysicsFixture();
            Field(f, 0.05f, diagonal, d => d * tan);
            for (var trial = 0; trial < 4; trial++)
            {
                var c = WalkAcross(f, diagonal, random);
                var where = $"{(diagonal ? "diagonal" : "straight")} #{trial}: at {c.Position}";
                if (climbs)
                    Assert.True(Across(c.Position, diagonal) > 0.4f, where);
                else
                {
                    // Nosing into the foot of the slope is all it may do.
                    Assert.True(Across(c.Position, diagonal) < 0.1f, where);
                    Assert.True(c.Position.Y < 0.1f, where);
                }
                c.Capsule.Enabled = false;
            }
        }
    }
}
