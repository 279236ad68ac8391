/*
 * Pairs a number with its unit, so one style property can hold any of the three kinds.
 */
namespace Wrenfold.Engine.Interface;

/// <summary>A style length: panel units, a percentage of the container, or auto.</summary>
public readonly record struct Length(float Value, LengthUnit Unit)
{
    /// <summary>
    /// Auto is the zero unit, so a field never assigned already reads as auto.
    /// </summary>
    public static Length Auto => default;

    public static Length Units(float value) => new(value, LengthUnit.Units);

    public static Length Percent(float value) => new(value, LengthUnit.Percent);

    /// <summary>
    /// Lets a bare number stand for panel units: assigning 12f gives 12 units, not 12%.
    /// </summary>
    public static implicit operator Length(float units) => new(units, LengthUnit.Units);

    public bool IsAuto => Unit == LengthUnit.Auto;

    public override string ToString() => Unit switch
    {
        LengthUnit.Units => $"{Value}",
        LengthUnit.Percent => $"{Value}%",
        _ => "auto",
    };
}
