using System.Globalization;
using System.Net;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Rendering;
using Wrenfold.UI;

namespace Wrenfold.Multiplayer;

/// <summary>
/// The session panel of a player's instance, small in the upper left corner: the title, the session buttons
/// and connection fields (each saying at once what is wrong with it), the workshop and status labels, and the
/// action buttons. Once joined it folds down to the title and the two labels. It reads the client's state and
/// calls its operations.
/// </summary>
internal sealed class CoopPanel
{
    internal const string Title = "WRENFOLD · Atelier coopératif";
    internal const string InitialWorkshopText =
        "Six planches initiales au sol. Matériaux et constructions sauvegardés par le serveur.";
    internal const string ActionUnavailable = "Action indisponible";
    internal const string InvalidPort = "Port invalide : un nombre de 1 à 65535";
    internal const string InvalidAddress = "Adresse invalide : un nom de machine ou une adresse IP";
    internal const string UnknownAddress = "Adresse introuvable : ";
    internal const string Fold = "Réduire";
    internal const string Unfold = "Détails";

    private static readonly Color PanelBackground = new(0.025f, 0.07f, 0.15f, 0.92f);
    private static readonly Color TitleColor = new(1, 0.82f, 0.4f, 1);
    private static readonly Color ButtonBackground = new(0.07f, 0.28f, 0.44f, 1);
    private static readonly Color ProblemColor = new(1, 0.62f, 0.5f, 1);

    private readonly CoopSceneParts _parts;
    private readonly CoopStatus _status;
    private readonly CoopConnectionOptions _options;
    private readonly CoopClient _client;
    private readonly Session _session;
    private readonly InterfaceDocument _document;
    private readonly PanelSettings _settings;
    private const float Width = 470;
    private const float FoldedWidth = 360;

    private readonly VisualElement _panel;
    private readonly VisualElement _details;
    private readonly VisualElement _actions;
    private readonly Button _fold;
    private readonly TextField _address;
    private readonly IntegerField _port;
    private readonly Label _addressProblem;
    private readonly Label _portProblem;
    private readonly Label _workshopLabel;
    private readonly Label _actionLabel;
    private Task<IPAddress[]>? _lookup;
    private string? _lookedUp;
    private bool _wasConnected;

    /// <summary>The session buttons the component answers.</summary>
    internal sealed record Session(Action Host, Action Join, Action Leave, Action Village);

    public CoopPanel(CoopSceneParts parts, CoopStatus status, CoopConnectionOptions options, CoopClient client, Session session)
    {
        _parts = parts;
        _status = status;
        _options = options;
        _client = client;
        _session = session;
        var resources = parts.Runtime.Resources;
        var shared = resources.Load<PanelSettings>(Content.WrenfoldPanel.Name)
            ?? throw new InvalidOperationException("WrenfoldPanel asset missing.");
        _settings = shared.Copy();
        var settings = _settings;
        _document = parts.Root.AddComponent<InterfaceDocument>(d => d.PanelSettings = settings);
        var root = _document.RootVisualElement;
        root.PickingMode = PickingMode.Ignore;
        root.Style.Font = resources.Load<FontAsset>(FontAsset.BuiltinName) ?? FontAsset.Builtin;

        // Narrow, in the corner: the middle of the screen, where the other player walks, stays clear.
        var panel = _panel = new VisualElement { Name = "coop-panel" };
        var s = panel.Style;
        s.Position = Position.Absolute;
        s.Top = 10;
        s.Left = 10;
        s.Width = Width;
        s.MaxWidth = Length.Percent(40);
        s.SetPadding(8);
        s.BackgroundColor = PanelBackground;
        s.SetBorderRadius(14, 0, 14, 0);
        root.Add(panel);

        var header = HudStyle.Row(panel, wrap: true);
        header.Style.FlexWrap = Wrap.NoWrap;
        var title = Label(header, Title, 19);
        title.Style.Color = TitleColor;
        title.Style.FlexGrow = 1;
        _fold = Button(header, Fold, ToggleFold);
        _fold.Style.Display = DisplayStyle.None;

        _details = new VisualElement { Name = "coop-session" };
        panel.Add(_details);
        var row = HudStyle.Row(_details, wrap: true);
        var profile = new DropdownField("Profil local", ["Joueur 1", "Joueur 2"], 1);
        // A host always plays the first local profile; the field says so.
        Button(row, "Héberger", () =>
        {
            if (!Refuse(PortProblem()))
            {
                profile.SetValueWithoutNotify("Joueur 1");
                session.Host();
            }
        });
        Button(row, "Rejoindre", Join);
        Button(row, "Quitter la session", session.Leave);
        Button(row, "Retour au village solo", session.Village);

        profile.RegisterValueChangedCallback(e => options.ProfileSlot = e.NewValue == "Joueur 1" ? 1 : 2);
        _details.Add(profile);
        _address = new TextField("Serveur", options.Address);
        _address.RegisterValueChangedCallback(e => options.Address = e.NewValue.Trim());
        _details.Add(_address);
        _addressProblem = Problem(_details);
        _port = new IntegerField("Port UDP", options.Port) { AllowsSign = false };
        _port.RegisterValueChangedCallback(e =>
        {
            if (e.NewValue is >= 1 and <= ushort.MaxValue)
                options.Port = (ushort)e.NewValue;
        });
        _details.Add(_port);
        _portProblem = Problem(_details);
        var key = new TextField("Code de session", options.JoiningKey) { IsPasswordField = true };
        key.RegisterValueChangedCallback(e => options.JoiningKey = e.NewValue);
        _details.Add(key);

        _workshopLabel = Label(panel, InitialWorkshopText, 14);
        _actionLabel = Label(panel, status.Text, 14);

        _actions = new VisualElement { Name = "coop-actions" };
        panel.Add(_actions);
        var actions = HudStyle.Row(_actions, wrap: true);
        Button(actions, "Interagir · E", client.Interact);
        Button(actions, "Table · B", client.Preview.Toggle);
        Button(actions, "Tourner · R", client.Preview.Rotate);
        Button(actions, "Déposer · F", client.Drop);
        Button(actions, "Autoriser le visiteur", client.GrantVisitor);
        Label(_actions,
            "Le propriétaire invite le visiteur. Chacun porte un lot au coffre, puis une table consomme trois planches. Marche et collisions calculées par le serveur.",
            12);
    }

    /// <summary>The panel's root.</summary>
    public VisualElement Root => _document.RootVisualElement;

    public Label WorkshopLabel => _workshopLabel;

    public Label ActionLabel => _actionLabel;

    /// <summary>Whether only the title and the labels show.</summary>
    public bool Folded => _details.Style.Display == DisplayStyle.None;

    /// <summary>Whether the player is typing in one of the panel's fields, so that keys are text, not commands.</summary>
    public bool Typing => _document.Panel.FocusedElement is BaseField<string> or BaseField<int>;

    internal static Label Label(VisualElement parent, string text, float size)
    {
        var label = new Label(text);
        label.Style.FontSize = size;
        label.Style.Color = Color.White;
        label.Style.WhiteSpace = WhiteSpace.Normal;
        label.Style.MarginBottom = 4;
        parent.Add(label);
        return label;
    }

    /// <summary>What is wrong with the port field's text, if anything: digits only, 1 to 65535.</summary>
    public string? PortProblem() =>
        ushort.TryParse(_port.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port >= 1 ? null : InvalidPort;

    /// <summary>What is wrong with the address field's text, if anything: a machine name or an IP address.</summary>
    public string? AddressProblem()
    {
        var address = _address.Text.Trim();
        return IPAddress.TryParse(address, out _) || Uri.CheckHostName(address) == UriHostNameType.Dns ? null : InvalidAddress;
    }

    /// <summary>Every frame: the fields' problems, the fold, a pending address lookup, then the labels.</summary>
    public void Update()
    {
        Show(_portProblem, PortProblem());
        Show(_addressProblem, AddressProblem());
        var connected = _client.IsConnected;
        if (connected != _wasConnected)
        {
            // Folded on joining, open again when the session ends so that the player can join again.
            _wasConnected = connected;
            Unfolded(!connected);
            _fold.Style.Display = connected ? DisplayStyle.Flex : DisplayStyle.None;
        }
        FinishLookup();

        _actionLabel.Text = _status.Text;
        if (_client.Snapshot is not { } state)
        {
            // Before a session, or after one ended: nothing to count.
            _workshopLabel.Text = InitialWorkshopText;
            return;
        }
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

    /// <summary>
    /// Joins once the fields are right: an IP address at once, a machine name once it resolves, so that
    /// a name that does not exist is told before any connection is tried.
    /// </summary>
    private void Join()
    {
        if (_lookup is not null || Refuse(PortProblem() ?? AddressProblem()))
            return;
        var address = _options.Address;
        if (IPAddress.TryParse(address, out _) || CoopPrototype.IsLoopbackAddress(address))
        {
            _session.Join();
            return;
        }
        _lookedUp = address;
        _status.Text = "Recherche de l’adresse " + address + "…";
        _lookup = Dns.GetHostAddressesAsync(address);
    }

    private void FinishLookup()
    {
        if (_lookup is not { IsCompleted: true } lookup)
            return;
        _lookup = null;
        if (lookup.IsCompletedSuccessfully && lookup.Result.Length > 0)
            Click(_session.Join);
        else
            _status.ShowRefusal(UnknownAddress + _lookedUp);
    }

    /// <summary>Shows <paramref name="problem"/> in the status line, if any; true when there was one.</summary>
    private bool Refuse(string? problem)
    {
        if (problem is null)
            return false;
        _status.ShowRefusal(problem);
        return true;
    }

    private void ToggleFold() => Unfolded(Folded);

    private void Unfolded(bool unfolded)
    {
        var display = unfolded ? DisplayStyle.Flex : DisplayStyle.None;
        _details.Style.Display = display;
        _actions.Style.Display = display;
        _panel.Style.Width = unfolded ? Width : FoldedWidth;
        _fold.Text = unfolded ? Fold : Unfold;
    }

    private static Label Problem(VisualElement parent)
    {
        var label = Label(parent, "", 13);
        label.Style.Color = ProblemColor;
        label.Style.Display = DisplayStyle.None;
        return label;
    }

    private static void Show(Label label, string? problem)
    {
        label.Text = problem ?? "";
        label.Style.Display = problem is null ? DisplayStyle.None : DisplayStyle.Flex;
    }

    private Button Button(VisualElement parent, string text, Action action)
    {
        var button = new Button(text, () => Click(action));
        var s = button.Style;
        s.Height = 26;
        s.MarginRight = 6;
        s.MarginBottom = 4;
        s.BackgroundColor = ButtonBackground;
        s.Color = Color.White;
        parent.Add(button);
        return button;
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
