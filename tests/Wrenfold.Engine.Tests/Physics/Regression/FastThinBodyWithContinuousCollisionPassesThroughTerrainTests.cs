/*
 * Throws a thin peg at rolling terrain through the full scene, with host, components and rigid
 * body, instead of the bare physics world. After each step the peg's corners are compared with the
 * height field itself, so the check doesn't rely on the contacts the engine found. A second test
 * leaves continuous collision off and expects the peg to fall through, which shows that the speeds
 * used are a real trial. The collider and the depth check share the same field and origin and have
 * to keep doing so, or the measured depths mean nothing.
 */
using System.Numerics;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Physics;

namespace Wrenfold.Engine.Tests.Physics.Regression;

/// <summary>
/// A thin peg thrown fast at the terrain with continuous collision once went through it, although the same
/// peg stops at a thin wall: Jitter2's continuous collision did not hold against terrain triangles.
/// </summary>
public sealed class FastThinBodyWithContinuousCollisionPassesThroughTerrainTests
{
    /// <summary>
    /// In a step of 0.02 s the peg moves 0.8 m at 40 m/s and up to 4 m at 200 m/s, many times its
    /// thickness of 0.04.
    /// </summary>
    private static readonly Vector3 PegSize = new(0.04f, 0.04f, 0.5f);
    /// <summary>
    /// The field is 32 cells of 2 m, 64 m across, so this corner centres it on the world's origin.
    /// </summary>
    private static readonly Vector3 Origin = new(-32, 0, -32);

    /// <summary>Rolling ground like the prototype's: 2 m cells, a few metres of relief.</summary>
    private static readonly HeightField Rolling = CreateRolling();

    /// <summary>
    /// Heights are stored row by row, with x running fastest. The two waves add up to at most 1.4 +
    /// 0.7 = 2.1 m above or below zero.
    /// </summary>
    private static HeightField CreateRolling()
    {
        const int samples = 33;
        var heights = new float[samples * samples];
        for (var z = 0; z < samples; z++)
            for (var x = 0; x < samples; x++)
                heights[z * samples + x] = 1.4f * MathF.Sin(0.22f * x + 0.7f) * MathF.Cos(0.18f * z - 0.4f)
                    + 0.7f * MathF.Sin(0.42f * x + 0.34f * z + 1.3f);
        return new HeightField(samples, samples, 2f, heights);
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Continuous, 1)]
    [InlineData(CollisionDetectionMode.Continuous, 2)]
    [InlineData(CollisionDetectionMode.ContinuousDynamic, 3)]
    [InlineData(CollisionDetectionMode.ContinuousDynamic, 4)]
    public void A_fast_peg_with_continuous_collision_never_ends_a_step_under_the_terrain(CollisionDetectionMode mode,
        int seed)
    {
        // The seed makes a failure repeatable. The draws are shared by all trials in turn, so
        // adding or reordering one changes every throw after it.
        var random = new Random(seed);
        // Failures are gathered over all trials, so one run shows every bad throw with its speed.
        // A trial ends at its first.
        var failures = new List<string>();
        for (var trial = 0; trial < 10; trial++)
        {
            using var host = new TestHost();
            var scene = host.LoadEmpty();
            var ground = scene.CreateObject("terrain");
            ground.Transform.Position = Origin;
            ground.AddComponent<TerrainCollider>().HeightField = Rolling;
            var peg = scene.CreateObject("peg");
            // The peg starts at least 4 m up, clear of the highest ground at 2.1, and within 20 m
            // of the middle of the field.
            peg.Transform.SetPositionAndRotation(
                new Vector3(random.NextSingle() * 40 - 20, 4f + random.NextSingle() * 4f, random.NextSingle() * 40 - 20),
                Quaternion.CreateFromYawPitchRoll(random.NextSingle() * MathF.Tau, random.NextSingle() * 3f, 0f));
            peg.AddComponent<BoxCollider>().Size = PegSize;
            var body = peg.AddComponent<Rigidbody>();
            body.Mass = 0.2f;
            body.CollisionDetectionMode = mode;
            var speed = 40f + random.NextSingle() * 160f;
            var angle = random.NextSingle() * MathF.Tau;
            // Down is 1 and sideways 0.8, so each throw falls about 39° off the vertical, in a
            // random heading.
            body.Velocity = Vector3.Normalize(new Vector3(MathF.Cos(angle) * 0.8f, -1f, MathF.Sin(angle) * 0.8f)) * speed;

            for (var step = 0; step < 100; step++)
            {
                scene.Physics.Step(0.02f);
                var depth = DeepestCornerUnderground(body.Position, body.Rotation);
                // Sinking up to 0.03 passes, which is less than the peg's thickness.
                if (depth > 0.03f)
                {
                    failures.Add($"#{trial} at {speed:F0} m/s: a corner {depth:F2} m under the ground after {step + 1} steps");
                    break;
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void The_same_peg_at_the_same_speed_without_continuous_collision_does_pass_through()
    {
        // The collision mode is left at its default here, and the peg falls straight down at 150
        // m/s, or 3 m per step.
        using var host = new TestHost();
        var scene = host.LoadEmpty();
        var ground = scene.CreateObject("terrain");
        ground.Transform.Position = Origin;
        ground.AddComponent<TerrainCollider>().HeightField = Rolling;
        var peg = scene.CreateObject("peg");
        peg.Transform.Position = new Vector3(0, 6, 0);
        peg.AddComponent<BoxCollider>().Size = PegSize;
        var body = peg.AddComponent<Rigidbody>();
        body.Velocity = new Vector3(0, -150, 0);
        for (var step = 0; step < 10; step++)
            scene.Physics.Step(0.02f);
        // Ten steps at that speed cover about 30 m. The lowest ground is at −2.1, so −10 can only
        // be reached by passing through.
        Assert.True(body.Position.Y < -10f, "the test needs a speed that tunnels without continuous collision");
    }

    /// <summary>How far the peg's lowest corner is under the ground at its place (0 when all are above).</summary>
    private static float DeepestCornerUnderground(Vector3 position, Quaternion rotation)
    {
        var deepest = 0f;
        var half = PegSize / 2f;
        // The three bits of the index choose the sign on each axis: corner 5, binary 101, is +x,
        // −y, +z.
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y,
                (corner & 4) == 0 ? -half.Z : half.Z);
            // Subtracting the origin turns the world point into the field's own coordinates, which
            // run from 0 to 64.
            var point = position + Vector3.Transform(local, rotation) - Origin;
            // Outside the field there is no ground to be under, so a peg that has left over the
            // side doesn't count as a failure.
            if (point.X is < 0 or > 64 || point.Z is < 0 or > 64)
                continue;
            // The depth is measured straight down, not along the slope's normal. Corners above the
            // ground give a negative value and leave the result as it is.
            deepest = MathF.Max(deepest, Rolling.SampleHeight(point.X, point.Z) - point.Y);
        }
        return deepest;
    }
}
