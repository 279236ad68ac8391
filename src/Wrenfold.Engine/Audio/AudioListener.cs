using System.Numerics;

namespace Wrenfold.Engine.Audio;

/// <summary>Where the mix is heard from (the camera): its position and its right-hand direction.</summary>
public readonly record struct AudioListener(Vector3 Position, Vector3 Right)
{
    public static AudioListener Origin => new(Vector3.Zero, Vector3.UnitX);
}
