/*
 * Names the axis children follow; Column is zero, so unset styles use it.
 */
namespace Wrenfold.Engine.Interface;

public enum FlexDirection
{
    Column,
    Row,
}
