namespace Wrenfold.Engine.Interface;

/// <summary>One radius per corner of a box, clockwise from the top-left.</summary>
public readonly record struct Corners(float TopLeft, float TopRight, float BottomRight, float BottomLeft)
{
    public bool IsZero => TopLeft == 0f && TopRight == 0f && BottomRight == 0f && BottomLeft == 0f;
}
