/*
 * Names where text sits in its element, vertical part first.
 */
namespace Wrenfold.Engine.Interface;

public enum TextAlign
{
    UpperLeft,
    MiddleLeft,
    MiddleCenter,
}
