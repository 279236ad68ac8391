using Wrenfold.Content;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Settings;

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
    private readonly List<Label> _labels = [];
    private readonly BindingPrompts _prompts = new();
    private SettingsStore? _store;
    private int _settingsVersion = -1;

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
            _labels.Add(label);
        }
        document.RootVisualElement.Add(panel);
    }

    // Build mode's bar takes the bottom of the screen, and its status line shows the build keys.
    protected override void Update()
    {
        if (_panel == null)
            return;
        _building ??= Scene!.FindComponent<PlayerBuilding>();
        _store ??= SettingsStore.Of(Runtime);
        if (_store.Version != _settingsVersion)
        {
            // The player's keys, once they change them.
            _settingsVersion = _store.Version;
            for (var i = 0; i < Lines.Length; i++)
                _labels[i].Text = _prompts.Rewrite(Lines[i], _store.Current.Controls, building: false);
        }
        var shown = _store.Current.Display.ShowControls && _building is not { IsBuilding: true };
        _panel.Style.Display = shown ? DisplayStyle.Flex : DisplayStyle.None;
    }
}
