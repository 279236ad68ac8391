/*
 * Mouse casts these values to array indexes, so keep them contiguous from zero.
 */
namespace Wrenfold.Engine.Input;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}
