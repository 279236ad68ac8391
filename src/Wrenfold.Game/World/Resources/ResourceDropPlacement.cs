using System.Numerics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.World.Resources;

/// <summary>The one free-ground test used whenever a lot is put down: one spot, tested, never searched around.</summary>
public static class ResourceDropPlacement
{
    private const float MinimumUp = 0.70710677f;

    /// <summary>
    /// Whether a lot of footprint <paramref name="radius"/> × <paramref name="height"/> may stand on the ground
    /// of <paramref name="scene"/> under <paramref name="desired"/>, seen from <paramref name="origin"/>. On
    /// success <paramref name="position"/> is where the lot's origin goes; on failure it is zero.
    /// </summary>
    public static bool TryFind(
        Scene scene, Vector3 origin, Vector3 desired, float radius, float height, int mask, out Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(scene);
        position = Vector3.Zero;
        // Nonsense input finds no ground rather than reaching the physics layer, which refuses it loudly.
        if (!Finite(origin) || !Finite(desired) || !(radius >= 0) || !(height >= 0) || !float.IsFinite(radius) || !float.IsFinite(height))
            return false;
        var physics = WorldPhysics.Of(scene);
        if (!physics.Raycast(desired + new Vector3(0, 1.1f, 0), -Vector3.UnitY, 2.4f, mask, out var ground))
            return false;
        if (ResourceTarget.Of(ground.SceneObject) is not null)
            return false;
        if (ground.Normal.Y < MinimumUp)
            return false;
        if (ground.Point.Y > origin.Y + 0.45f || ground.Point.Y < origin.Y - 1.2f)
            return false;

        var spot = ground.Point + new Vector3(0, 0.035f, 0);
        if (physics.Linecast(origin + new Vector3(0, 0.7f, 0), spot + new Vector3(0, 0.2f, 0), mask, out _))
            return false;
        var half = new Vector3(radius, height / 2, radius);
        if (physics.AnyOverlap(spot + new Vector3(0, height / 2, 0), half, Quaternion.Identity, mask))
            return false;

        position = spot;
        return true;
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
