namespace Wrenfold.Engine.Audio;

/// <summary>The group a voice is mixed in; each has its own volume under the master volume.</summary>
public enum AudioBus
{
    /// <summary>Actions in the world: felling, steps, the sawmill, building ("effets").</summary>
    Effects,
    /// <summary>The world's bed: wind, birds, leaves ("ambiance").</summary>
    Ambience,
    /// <summary>Buttons, refusals, confirmations ("interface").</summary>
    Interface,
}
