namespace Wrenfold.Engine.Interface;

/// <summary>One value per side of a box.</summary>
public readonly record struct Edges(float Left, float Top, float Right, float Bottom)
{
    public bool IsZero => Left == 0f && Top == 0f && Right == 0f && Bottom == 0f;
}
