using System.Numerics;
using Wrenfold.Engine.Scenes;
using Wrenfold.World.Processing;

namespace Wrenfold.Content;

/// <summary>Spins the sawmill's blade while its station is sawing.</summary>
public sealed class SawBlade : Component
{
    public ProcessingStationView? station;
    /// <summary>Radians per second.</summary>
    public float speed = 14;

    protected override void Update()
    {
        if (station is null || !station.State.IsProcessing)
            return;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, speed * Time.DeltaTime);
    }
}
