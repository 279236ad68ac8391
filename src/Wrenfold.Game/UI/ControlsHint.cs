using Wrenfold.Content;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.Gameplay.Resources;

namespace Wrenfold.UI;

/// <summary>
/// A small panel at the bottom right that shows a first-time player the main keys and gamepad buttons, clear
/// of the heads-up display's bottom-left and top panels.
/// </summary>
public sealed class ControlsHint : Component
{
    /// <summary>The hint's lines: keyboard and mouse, then the gamepad.</summary>
    public static readonly string[] Lines =
    [
        "Clavier · W A S D ou flèches — Marcher · Maj — Courir · Clic droit + souris — Caméra · Molette — Zoom",
        "E — Interagir (maintenir pour abattre) · F — Poser · R — Retirer · C — Chariot · B — Construire · F5/F9 — Sauver/Charger",
        "Manette · Stick gauche — Marcher · Stick droit — Caméra · A — Interagir · B — Poser · X — Retirer · Croix haut — Chariot · Start — Construire",
    ];

    private VisualElement? _panel;
    private PlayerBuilding? _building;

    protected override void Start()
    {
        // The touch buttons take this corner when they show.
        if (TouchControls.Requested(Runtime))
            return;
        var document = SceneObject.AddComponent<InterfaceDocument>();
        if (Runtime.Resources.Load<PanelSettings>(WrenfoldPanel.Name) is { } settings)
            document.PanelSettings = settings;
        var panel = _panel = new VisualElement { PickingMode = PickingMode.Ignore };
        panel.Style.Position = Position.Absolute;
        panel.Style.Right = 18;
        panel.Style.Bottom = 18;
        panel.Style.MaxWidth = Length.Percent(46);
        // As opaque as the other panels: small text over bright grass needs a solid ground to read.
        panel.Style.BackgroundColor = HudStyle.PanelColor;
        panel.Style.SetBorderColor(HudStyle.BorderColor);
        panel.Style.SetBorderWidth(1);
        panel.Style.SetBorderRadius(10);
        panel.Style.SetPadding(8, 12);
        foreach (var line in Lines)
        {
            var label = new Label(line) { PickingMode = PickingMode.Ignore };
            label.Style.FontSize = 13;
            label.Style.Color = HudStyle.TextColor;
            label.Style.WhiteSpace = WhiteSpace.Normal;
            label.Style.MarginBottom = 2;
            panel.Add(label);
        }
        document.RootVisualElement.Add(panel);
    }

    // Build mode's bar takes the bottom of the screen, and its status line shows the build keys.
    protected override void Update()
    {
        if (_panel == null)
            return;
        _building ??= Scene!.FindComponent<PlayerBuilding>();
        _panel.Style.Display = _building is { IsBuilding: true } ? DisplayStyle.None : DisplayStyle.Flex;
    }
}
