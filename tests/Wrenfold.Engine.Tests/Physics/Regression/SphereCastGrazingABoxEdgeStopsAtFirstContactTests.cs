using System.Numerics;
using Wrenfold.Engine.Physics;

namespace Wrenfold.Engine.Tests.Physics.Regression;

/// <summary>
/// Small spheres cast to graze an edge of a turned box once stopped well short of the first touch or missed
/// the box: the sweep's edge test lost the radius in float cancellation. Checked against a reference that
/// finds the first touch from the distance to the box alone, in doubles.
/// </summary>
public sealed class SphereCastGrazingABoxEdgeStopsAtFirstContactTests
{
    private const float Tolerance = 1e-3f;

    [Theory]
    [InlineData(0.001f, false)]
    [InlineData(0.01f, false)]
    [InlineData(0.1f, false)]
    [InlineData(0.35f, false)]
    [InlineData(0.001f, true)]
    [InlineData(0.01f, true)]
    [InlineData(0.35f, true)]
    public void A_grazing_cast_stops_within_a_millimetre_of_its_first_touch(float radius, bool onBody)
    {
        var random = new Random(18 + (int)(radius * 1000) + (onBody ? 7 : 0));
        var failures = new List<string>();
        for (var trial = 0; trial < 200; trial++)
        {
            using var f = new PhysicsFixture();
            var box = RandomBox(random);
            if (onBody)
            {
                f.World.Gravity = Vector3.Zero;
                var body = f.Body("box", box.Center, box.Size);
                body.Rotation = box.Rotation;
            }
            else
                f.Box("box", box.Center, box.Size, box.Rotation);
            // Past an edge at a fraction of the radius from it: the sphere touches; beyond the radius it does not.
            var closeness = trial % 4 == 3 ? 1.02f + 0.2f * random.NextSingle() : 0.3f + 0.69f * random.NextSingle();
            var (origin, direction) = GrazingCast(random, box, radius * closeness);

            var expected = box.FirstTouch(origin, direction, radius, 20.0);
            var found = f.World.SphereCast(origin, radius, direction, 20f, PhysicsLayers.All, out var hit);
            if (expected is null && found && hit.Distance < 20f - Tolerance &&
                box.Distance(origin + direction * hit.Distance) > radius + Tolerance)
                failures.Add($"#{trial}: hit at {hit.Distance} where the sphere never touches");
            else if (expected is { } distance && (!found || MathF.Abs(hit.Distance - (float)distance) > Tolerance))
                failures.Add($"#{trial}: first touch at {distance:F5}, cast {(found ? $"stopped at {hit.Distance:F5}" : "missed")}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_millimetre_cast_nearly_along_an_edge_from_any_distance_stops_at_its_first_touch(bool onBody)
    {
        // Paths close to the edge's own direction, from 0.5 to 8.5 m away: the corner test once squared the float
        // direction's rounding against metres and stopped up to 3.9 mm short.
        const float radius = 0.001f;
        var random = new Random(41 + (onBody ? 1 : 0));
        var failures = new List<string>();
        for (var trial = 0; trial < 3000; trial++)
        {
            using var f = new PhysicsFixture();
            var box = RandomBox(random);
            if (onBody)
            {
                f.World.Gravity = Vector3.Zero;
                f.Body("box", box.Center, box.Size).Rotation = box.Rotation;
            }
            else
                f.Box("box", box.Center, box.Size, box.Rotation);
            var (origin, direction) = GrazingCast(random, box, radius * (0.3f + 0.69f * random.NextSingle()), tiltRange: 3f,
                back: 0.5f + 8f * random.NextSingle());
            if (box.FirstTouch(origin, direction, radius, 20.0) is not { } distance || distance < 0.1)
                continue;
            if (!f.World.SphereCast(origin, radius, direction, 20f, PhysicsLayers.All, out var hit) ||
                MathF.Abs(hit.Distance - (float)distance) > Tolerance)
                failures.Add($"#{trial}: first touch at {distance:F5}, cast {(hit.Proxy is null ? "missed" : $"stopped at {hit.Distance:F5}")}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData(0.001f)]
    [InlineData(0.01f)]
    [InlineData(0.3f)]
    public void A_cast_grazing_a_character_capsule_stops_within_a_millimetre_of_its_first_touch(float radius)
    {
        // Jitter2's general sweep strayed by up to 3 mm here at a 1 mm radius.
        var random = new Random(3);
        var failures = new List<string>();
        using var f = new PhysicsFixture();
        // An upright capsule of radius 0.32 round the segment from y = 0.32 to y = 1.48.
        f.Controller("player", Vector3.Zero);
        for (var trial = 0; trial < 200; trial++)
        {
            var angle = random.NextSingle() * MathF.Tau;
            var outward = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            var closest = new Vector3(0, 0.5f + random.NextSingle() * 0.8f, 0) + outward * (0.32f + radius * (0.3f + 0.69f * random.NextSingle()));
            var direction = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, outward) + Vector3.UnitY * (random.NextSingle() - 0.5f) * 0.3f);
            var origin = closest - direction * 5f;
            double Distance(double t)
            {
                var p = origin + direction * (float)t;
                var below = p.Y - Math.Clamp(p.Y, 0.32, 1.48);
                return Math.Sqrt((double)p.X * p.X + (double)p.Z * p.Z + below * below);
            }
            // The distance to the segment is convex along the path and below the sum of radii at its middle.
            double clear = 0, touching = 5;
            for (var i = 0; i < 100; i++)
            {
                var middle = (clear + touching) / 2;
                if (Distance(middle) > 0.32 + radius) clear = middle;
                else touching = middle;
            }
            if (!f.World.SphereCast(origin, radius, direction, 10f, PhysicsLayers.All, out var hit) ||
                Math.Abs(hit.Distance - touching) > Tolerance)
                failures.Add($"#{trial}: first touch at {touching:F5}, cast {(hit.Proxy is null ? "missed" : $"stopped at {hit.Distance:F5}")}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static OrientedBox RandomBox(Random random)
    {
        var size = new Vector3(0.3f + 2.7f * random.NextSingle(), 0.3f + 2.7f * random.NextSingle(), 0.3f + 2.7f * random.NextSingle());
        var axis = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
        var rotation = Quaternion.CreateFromAxisAngle(axis, random.NextSingle() * MathF.Tau);
        var center = new Vector3(random.NextSingle() * 80 - 40, random.NextSingle() * 6, random.NextSingle() * 80 - 40);
        return new OrientedBox(center, size, rotation);
    }

    /// <summary>A cast from <paramref name="back"/> metres away whose centre passes <paramref name="clearance"/> from a point of an edge, outside the box.</summary>
    private static (Vector3 Origin, Vector3 Direction) GrazingCast(Random random, OrientedBox box, float clearance,
        float tiltRange = 1.2f, float back = 8f)
    {
        // An edge along local axis a, at the corner signs of the other two axes.
        var a = random.Next(3);
        var b = (a + 1) % 3;
        var c = (a + 2) % 3;
        var half = box.Size / 2f;
        var sb = random.Next(2) * 2 - 1;
        var sc = random.Next(2) * 2 - 1;
        var point = Axis(a) * (Get(half, a) * (2f * random.NextSingle() - 1f)) + Axis(b) * (Get(half, b) * sb) + Axis(c) * (Get(half, c) * sc);
        // Away from the edge within the quarter between its two faces, and a path square to that.
        var angle = random.NextSingle() * MathF.PI / 2f;
        var outward = Axis(b) * (sb * MathF.Cos(angle)) + Axis(c) * (sc * MathF.Sin(angle));
        var across = Vector3.Cross(outward, Axis(a));
        var tilt = (random.NextSingle() - 0.5f) * tiltRange;
        var path = Vector3.Normalize(across * (random.Next(2) * 2 - 1) + Axis(a) * tilt);
        var closest = point + outward * clearance;
        var direction = Vector3.Transform(path, box.Rotation);
        return (box.Center + Vector3.Transform(closest, box.Rotation) - direction * back, direction);
    }

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
