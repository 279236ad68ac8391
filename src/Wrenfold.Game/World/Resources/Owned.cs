using Wrenfold.Engine.Scenes;

namespace Wrenfold.World.Resources;

/// <summary>
/// State that belongs to one component. Object copies share references they do not recognise, so a copy
/// of a live component sees its original's state here and knows to make its own instead of sharing it.
/// </summary>
internal sealed class Owned<T>(Component owner, T value)
{
    public T Value { get; } = value;

    public bool BelongsTo(Component component) => ReferenceEquals(owner, component);
}
