/*
 * Builds a small physics scene for motor tests and exposes its parts. The constructor puts ground,
 * scripted commands, a reference object and a character into an empty scene, and adds the capsule
 * controller before the motor. A test then issues commands or turns the reference, advances the
 * scene through Script, and reads Position, Speed and Heading. FixedConstraint can be passed in,
 * and its fields may change while the scene runs. Disposing the fixture disposes the script.
 */
using System.Numerics;
using Wrenfold.Characters;
using Wrenfold.Core;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Game.Tests.Scripting;

namespace Wrenfold.Game.Tests.Characters;

/// <summary>
/// A character (capsule 1.8 m high, radius 0.3) with scripted commands and a motor, on a flat 100 m ground
/// whose top is at y = 0, moving relative to a reference object that tests turn.
/// </summary>
internal sealed class MotorFixture : IDisposable
{
    public MotorFixture(Vector3? start = null, LocomotionConstraint? constraint = null)
    {
        Script = SceneScript.Empty();
        // A 1 m thick box centred at y = -0.5 has its top at -0.5 + 1/2 = 0, level with the
        // default start.
        Ground = Box("Sol", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), Quaternion.Identity);
        Commands = Script.AddCommands();
        Reference = Script.Scene.CreateObject("Caméra");
        Character = Script.Scene.CreateObject("Joueur");
        Character.Layer = 2;
        Character.Transform.Position = start ?? Vector3.Zero;
        var controller = Character.AddComponent<CharacterController>();
        controller.Height = 1.8f;
        controller.Radius = 0.3f;
        // Half the 1.8 m height, so the capsule's bottom meets the transform's origin and Position
        // reads as the feet.
        controller.Center = new Vector3(0, 0.9f, 0);
        controller.SkinWidth = 0.03f;
        Motor = Character.AddComponent<CozyCharacterMotor>(m =>
        {
            m.Configure(Commands, Reference);
            m.ConfigureConstraint(constraint);
        });
    }

    public SceneScript Script { get; }

    public BoxCollider Ground { get; }

    public ScriptedCommandSource Commands { get; }

    public SceneObject Reference { get; }

    public SceneObject Character { get; }

    public CozyCharacterMotor Motor { get; }

    public Vector3 Position => Character.Transform.Position;

    /// <summary>
    /// Taken from the motor's own velocity, not measured from changes in Position.
    /// </summary>
    public float Speed => Motor.HorizontalVelocity.Length();

    /// <summary>The character's heading in degrees (0..360).</summary>
    public float Heading => Rotations.Yaw(Character.Transform.Rotation);

    /// <summary>
    /// The position is the box's middle and the size its full edge lengths, not half extents.
    /// </summary>
    public BoxCollider Box(string name, Vector3 center, Vector3 size, Quaternion rotation)
    {
        var box = Script.Scene.CreateObject(name);
        box.Transform.SetPositionAndRotation(center, rotation);
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = size;
        return collider;
    }

    public void Dispose() => Script.Dispose();
}

/// <summary>A movement filter with settable answers.</summary>
internal sealed class FixedConstraint : LocomotionConstraint
{
    public float speedScale = 1;
    public bool allowsRunning = true;

    public override float SpeedScale => speedScale;

    public override bool AllowsRunning => allowsRunning;
}
