/*
 * Lays four stretched cubes along the plot's edges as its children, then strips their colliders so
 * that only the visible boundary remains.
 */
using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.World.Resources;

/// <summary>The boundary of a 10 × 10 m plot drawn on the ground: four thin strips on its edges that block nothing.</summary>
internal static class PlotOutline
{
    /// <summary>Name of each strip.</summary>
    public const string StripName = "Limite de parcelle";

    /// <summary>
    /// Positions and scales are in plot space: a strip centred at x = -5 and 0.06 wide covers -5.03
    /// to -4.97, and a centre height of 0.025 rests its 0.05 thickness on y = 0.
    /// </summary>
    public static void Draw(SceneObject plot, Material? material)
    {
        (Vector3 Position, Vector3 Scale)[] strips =
        [
            (new(-5, 0.025f, 0), new(0.06f, 0.05f, 10)),
            (new(5, 0.025f, 0), new(0.06f, 0.05f, 10)),
            (new(0, 0.025f, -5), new(10, 0.05f, 0.06f)),
            (new(0, 0.025f, 5), new(10, 0.05f, 0.06f)),
        ];
        var colliders = new List<Collider>();
        foreach (var (position, scale) in strips)
        {
            var strip = WorldObjects.CreateCube(plot, StripName, material);
            strip.Transform.SetParent(plot.Transform, keepWorldPlacement: false);
            strip.Transform.SetLocalPositionAndRotation(position, Quaternion.Identity);
            strip.Transform.LocalScale = scale;
            colliders.Clear();
            strip.GetComponents(colliders);
            foreach (var collider in colliders)
            {
                // Disabled before being destroyed, so that blocking nothing does not depend on
                // when the removal takes effect.
                collider.Enabled = false;
                collider.Destroy();
            }
        }
    }
}
