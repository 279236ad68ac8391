using Wrenfold.Engine.Scenes;

namespace Wrenfold.World.Resources;

/// <summary>Carried by every built piece: the identifier of its record on the site.</summary>
public sealed class ConstructionIdentity : Component
{
    public string? Id { get; private set; }

    public void Configure(string? id) => Id = id;
}
