/*
 * Derives its object's whole transform from the clock in each LateUpdate, keeping no state between
 * frames.
 */
using System.Numerics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Content;

/// <summary>Circles the clearing slowly, looking at its middle.</summary>
public sealed class DemoOrbit : Component
{
    public Vector3 Focus = new(0, 1.2f, 0);
    public float Radius = 15f;
    public float Height = 5.5f;
    public float DegreesPerSecond = 6f;
    public float StartDegrees = 200f;

    protected override void LateUpdate()
    {
        // At time zero, 200 degrees puts it near (-5.1, 6.7, -14.1); 6 degrees a second makes a
        // lap of 60 seconds.
        var angle = (StartDegrees + (Time.Time * DegreesPerSecond)) * MathF.PI / 180f;
        var position = Focus + new Vector3(MathF.Sin(angle) * Radius, Height, MathF.Cos(angle) * Radius);
        Transform.Position = position;
        Transform.LookAt(Focus);
    }
}
