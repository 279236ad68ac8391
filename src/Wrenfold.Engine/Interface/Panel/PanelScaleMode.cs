namespace Wrenfold.Engine.Interface;

public enum PanelScaleMode
{
    /// <summary>The panel is <see cref="PanelSettings.ReferenceWidth"/> units across the screen, whatever its size.</summary>
    ScaleWithScreenWidth,
    /// <summary>One panel unit is one screen pixel.</summary>
    ConstantPixelSize,
}
