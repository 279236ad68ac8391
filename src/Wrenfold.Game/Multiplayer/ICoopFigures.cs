using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

/// <summary>Who stands for each actor of a snapshot: the server's bodies, or a client's avatars.</summary>
internal interface ICoopFigures
{
    /// <summary>The object of <paramref name="actor"/>, placed where the snapshot reports it; none when it has none.</summary>
    SceneObject? Figure(CoopActorSnapshot actor);
}
