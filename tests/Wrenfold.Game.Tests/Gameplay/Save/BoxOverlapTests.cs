using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay.Resources;

namespace Wrenfold.Game.Tests.Gameplay.Save;

/// <summary>The separating-axis test of two oriented boxes against cases worked out by hand.</summary>
public sealed class BoxOverlapTests
{
    // Unit box A placed at (x, 0, 0) turned yawA degrees, against box B at the origin with the given scale, turned yawB.
    public static TheoryData<float, float, float, float, bool, float, Vector3> Cases => new()
    {
        { 0.9f, 0, 1, 0, true, 0.1f, Vector3.UnitX },
        { -0.9f, 0, 1, 0, true, 0.1f, -Vector3.UnitX },
        { 1.1f, 0, 1, 0, false, 0, Vector3.Zero },
        // Turned a quarter, a unit box is the same box.
        { 0.9f, 90, 1, 0, true, 0.1f, Vector3.UnitX },
        // Turned an eighth, A reaches √2 / 2 towards B.
        { 1.1f, 45, 1, 0, true, 0.5f + (MathF.Sqrt(2) / 2) - 1.1f, Vector3.UnitX },
        { 1.25f, 45, 1, 0, false, 0, Vector3.Zero },
        // B's object scale doubles its box.
        { 1.4f, 0, 2, 0, true, 0.1f, Vector3.UnitX },
        // Both turned 30°: the shallowest overlap is along their common x axis, turned with them.
        { 0.9f, 30, 1, 30, true, 1 - (0.9f * MathF.Sqrt(3) / 2), new Vector3(MathF.Sqrt(3) / 2, 0, -0.5f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Boxes_overlap_by_their_smallest_penetration_along_a_normal_from_b_to_a(
        float x, float yawA, float scaleB, float yawB, bool overlaps, float depth, Vector3 normal)
    {
        using var script = SceneScript.Empty();
        var a = script.Scene.CreateObject("A").AddComponent<BoxCollider>();
        var b = script.Scene.CreateObject("B").AddComponent<BoxCollider>();
        b.Transform.LocalScale = new Vector3(scaleB);
        b.Transform.Rotation = Rotations.FromEuler(0, yawB, 0);

        var found = SettlementPersistence.BoxesOverlap(a, new Vector3(x, 0, 0), Rotations.FromEuler(0, yawA, 0), b, out var n, out var d);
        Assert.Equal(overlaps, found);
        if (!overlaps)
            return;
        Assert.Equal(depth, d, 4);
        Assert.True(Vector3.Distance(normal, n) < 1e-4f, $"normal {n}");
    }
}
