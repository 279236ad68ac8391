namespace Wrenfold.Engine.Interface;

/// <summary>
/// An event sent to an element of an interface panel. It reaches its target first, then bubbles up
/// through every ancestor to the root unless a handler stops its propagation.
/// </summary>
public abstract class InterfaceEvent
{
    /// <summary>The element the event was sent to.</summary>
    public VisualElement? Target { get; internal set; }

    /// <summary>The element whose handlers are running now.</summary>
    public VisualElement? CurrentTarget { get; internal set; }

    /// <summary>Whether the event goes on to the target's ancestors.</summary>
    internal virtual bool Bubbles => true;

    public bool IsPropagationStopped { get; private set; }

    public bool IsImmediatePropagationStopped { get; private set; }

    public bool IsDefaultPrevented { get; private set; }

    /// <summary>Handlers of the current element still run; the event reaches no further ancestor.</summary>
    public void StopPropagation() => IsPropagationStopped = true;

    /// <summary>No further handler runs, not even the current element's remaining ones.</summary>
    public void StopImmediatePropagation()
    {
        IsPropagationStopped = true;
        IsImmediatePropagationStopped = true;
    }

    /// <summary>Skips the target's built-in reaction (a button's click, a field's editing).</summary>
    public void PreventDefault() => IsDefaultPrevented = true;
}
