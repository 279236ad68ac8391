using Wrenfold.Engine.Interface;

namespace Wrenfold.Content;

/// <summary>The screens' panel settings: 1280 units across whatever the screen's width, so layouts scale as one.</summary>
public static class WrenfoldPanel
{
    public const string Name = "WrenfoldPanel";

    public static PanelSettings Create() => new()
    {
        Name = Name,
        ScaleMode = PanelScaleMode.ScaleWithScreenWidth,
        ReferenceWidth = PanelSettings.DefaultReferenceWidth,
    };
}
