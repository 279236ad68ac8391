using System.Numerics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.World.Resources;

/// <summary>The door of a doorway piece: its leaf turns a quarter about the hinge when the swing is free.</summary>
public sealed class ConstructionDoor : ResourceTarget
{
    private const int SwingSteps = 6;

    private SceneObject? _hinge;
    private SceneObject? _leaf;

    public bool IsOpen { get; private set; }

    public override bool IsAvailable => IsActiveAndEnabled && _hinge is not null;

    public void Configure(SceneObject pivot, SceneObject panel)
    {
        _hinge = pivot;
        _leaf = panel;
    }

    /// <summary>Sets the state directly, the leaf at its end position, without testing the swing.</summary>
    public void RestoreOpen(bool open)
    {
        IsOpen = open;
        if (_hinge is not null)
            _hinge.Transform.LocalRotation = Swing(open ? 90 : 0);
    }

    /// <summary>Opens a closed door or closes an open one, unless anything but the doorway is in the leaf's sweep.</summary>
    public bool TryToggle()
    {
        if (_hinge is null || _leaf is null)
            return false;
        var physics = WorldPhysics.Of(Scene);
        float from = IsOpen ? 90 : 0;
        float delta = IsOpen ? -90 : 90;
        var hinge = _hinge.Transform.Position;
        var offset = _leaf.Transform.LocalPosition;
        var half = Vector3.Max(new Vector3(0.005f), (_leaf.Transform.LocalScale / 2) - new Vector3(0.01f));
        for (var i = 1; i <= SwingSteps; i++)
        {
            var rotation = Transform.Rotation * Swing(from + (delta * i / SwingSteps));
            if (physics.AnyOverlap(hinge + Vector3.Transform(offset, rotation), half, rotation, WorldLayers.AllMask, SceneObject))
                return false;
        }
        RestoreOpen(!IsOpen);
        physics.SyncTransforms();
        return true;
    }

    private static Quaternion Swing(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);
}
