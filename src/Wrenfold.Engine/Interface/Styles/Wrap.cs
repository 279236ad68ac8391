/*
 * Selects single-line or wrapping flow; NoWrap is zero, hence the default.
 */
namespace Wrenfold.Engine.Interface;

public enum Wrap
{
    NoWrap,
    Wrap,
}
