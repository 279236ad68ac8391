namespace Wrenfold.Engine.Input;

/// <summary>How an <see cref="InputAction"/> reports its bound controls.</summary>
public enum InputActionType
{
    /// <summary>Held while any bound control is actuated past the press point; reports presses and releases.</summary>
    Button,

    /// <summary>A continuous value (a float or a 2-vector): the most actuated bound control wins.</summary>
    Value,
}
