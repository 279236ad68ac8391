using System.Globalization;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Rendering;

namespace Wrenfold.Multiplayer;

/// <summary>
/// The session panel of a player's instance: the session buttons and connection fields, the title, the
/// workshop and status labels, and the action buttons. It reads the client's state and calls its operations.
/// </summary>
internal sealed class CoopPanel
{
    internal const string Title = "WRENFOLD · Atelier coopératif";
    internal const string InitialWorkshopText =
        "Six planches initiales au sol. Matériaux et constructions sauvegardés par le serveur.";
    internal const string ActionUnavailable = "Action indisponible";

    private static readonly Color PanelBackground = new(0.025f, 0.07f, 0.15f, 0.92f);
    private static readonly Color TitleColor = new(1, 0.82f, 0.4f, 1);
    private static readonly Color ButtonBackground = new(0.07f, 0.28f, 0.44f, 1);

    private readonly CoopSceneParts _parts;
    private readonly CoopStatus _status;
    private readonly CoopClient _client;
    private readonly InterfaceDocument _document;
    private readonly PanelSettings _settings;
    private readonly Label _workshopLabel;
    private readonly Label _actionLabel;

    /// <summary>The session buttons the component answers.</summary>
    internal sealed record Session(Action Host, Action Join, Action Leave, Action Village);

    public CoopPanel(CoopSceneParts parts, CoopStatus status, CoopConnectionOptions options, CoopClient client, Session session)
    {
        _parts = parts;
        _status = status;
        _client = client;
        var resources = parts.Runtime.Resources;
        var shared = resources.Load<PanelSettings>(Content.WrenfoldPanel.Name)
            ?? throw new InvalidOperationException("WrenfoldPanel asset missing.");
        _settings = shared.Copy();
        var settings = _settings;
        _document = parts.Root.AddComponent<InterfaceDocument>(d => d.PanelSettings = settings);
        var root = _document.RootVisualElement;
        root.PickingMode = PickingMode.Ignore;
        root.Style.Font = resources.Load<FontAsset>(FontAsset.BuiltinName) ?? FontAsset.Builtin;

        var panel = new VisualElement { Name = "coop-panel" };
        var s = panel.Style;
        s.Position = Position.Absolute;
        s.Top = 18;
        s.Left = 18;
        s.Width = 650;
        s.MaxWidth = Length.Percent(95);
        s.SetPadding(14);
        s.BackgroundColor = PanelBackground;
        s.SetBorderRadius(16, 0, 16, 0);
        root.Add(panel);

        Label(panel, Title, 23).Style.Color = TitleColor;

        var row = Row(panel);
        var profile = new DropdownField("Profil local", ["Joueur 1", "Joueur 2"], 1);
        // A host always plays the first local profile; the field says so.
        Button(row, "Héberger", () =>
        {
            profile.SetValueWithoutNotify("Joueur 1");
            session.Host();
        });
        Button(row, "Rejoindre", session.Join);
        Button(row, "Quitter la session", session.Leave);
        Button(row, "Retour au village solo", session.Village);

        profile.RegisterValueChangedCallback(e => options.ProfileSlot = e.NewValue == "Joueur 1" ? 1 : 2);
        panel.Add(profile);
        var address = new TextField("Serveur", options.Address);
        address.RegisterValueChangedCallback(e => options.Address = e.NewValue.Trim());
        panel.Add(address);
        var port = new IntegerField("Port UDP", options.Port);
        port.RegisterValueChangedCallback(e =>
        {
            if (e.NewValue is >= 1 and <= ushort.MaxValue)
                options.Port = (ushort)e.NewValue;
        });
        panel.Add(port);
        var key = new TextField("Code de session", options.JoiningKey) { IsPasswordField = true };
        key.RegisterValueChangedCallback(e => options.JoiningKey = e.NewValue);
        panel.Add(key);

        _workshopLabel = Label(panel, InitialWorkshopText, 16);
        _actionLabel = Label(panel, status.Text, 16);

        var actions = Row(panel);
        Button(actions, "Interagir · E", client.Interact);
        Button(actions, "Table · B", client.Preview.Toggle);
        Button(actions, "Tourner · R", client.Preview.Rotate);
        Button(actions, "Déposer · F", client.Drop);
        Button(actions, "Autoriser le visiteur", client.GrantVisitor);

        Label(panel,
            "Le propriétaire invite le visiteur. Chacun porte un lot au coffre, puis une table consomme trois planches. Marche et collisions calculées par le serveur.",
            13);
    }

    /// <summary>The panel's root.</summary>
    public VisualElement Root => _document.RootVisualElement;

    public Label WorkshopLabel => _workshopLabel;

    public Label ActionLabel => _actionLabel;

    /// <summary>Whether the player is typing in one of the panel's fields, so that keys are text, not commands.</summary>
    public bool Typing => _document.Panel.FocusedElement is BaseField<string> or BaseField<int>;

    internal static Label Label(VisualElement parent, string text, float size)
    {
        var label = new Label(text);
        label.Style.FontSize = size;
        label.Style.Color = Color.White;
        label.Style.WhiteSpace = WhiteSpace.Normal;
        label.Style.MarginBottom = 8;
        parent.Add(label);
        return label;
    }

    /// <summary>Refreshes the labels: the status line, and the workshop's counts once a snapshot came.</summary>
    public void Update()
    {
        _actionLabel.Text = _status.Text;
        if (_client.Snapshot is not { } state)
            return;
        var culture = CultureInfo.InvariantCulture;
        var text = string.Format(culture, "{0}/2 joueurs · Coffre : {1}/6 planches · {2} construction(s)",
            state.actors?.Length ?? 0, state.stored, state.pieces?.Length ?? 0);
        if (_client.Me is { } me)
            text += "\n" + string.Format(culture, "{0} · Mains : {1} planches", me.canBuild ? "Constructeur autorisé" : "Visiteur", me.carried);
        if (_client.Preview.Building)
            text += "\nAperçu : E pour placer · B/Échap pour annuler";
        _workshopLabel.Text = text;
    }

    /// <summary>The panel settings copy goes with the component.</summary>
    public void Destroy() => _settings.Destroy();

    private Button Button(VisualElement parent, string text, Action action)
    {
        var button = new Button(text, () => Click(action));
        var s = button.Style;
        s.Height = 32;
        s.MarginRight = 6;
        s.MarginBottom = 6;
        s.BackgroundColor = ButtonBackground;
        s.Color = Color.White;
        parent.Add(button);
        return button;
    }

    private static VisualElement Row(VisualElement parent)
    {
        var row = new VisualElement();
        row.Style.FlexDirection = FlexDirection.Row;
        row.Style.FlexWrap = Wrap.Wrap;
        parent.Add(row);
        return row;
    }

    /// <summary>A click does nothing while a client is still connecting; an action that fails says so and leaves the panel usable.</summary>
    private void Click(Action action)
    {
        if (_client.IsConnecting)
            return;
        try
        {
            action();
        }
        catch (Exception error)
        {
            _status.Text = ActionUnavailable;
            _parts.Warning(error.Message);
        }
    }
}
