/*
 * Builds the screen panel of a player's instance and keeps its text current. CreateInterface lays
 * it out once, and its fields write straight into the address, port, key and profile that later
 * session starts use. Buttons call the same Interact and Drop as the keys, or start and leave
 * sessions, and all of them go through Click, which blocks them during a connection attempt and
 * catches failures. Update calls UpdateLabels each frame to turn _status and the latest server
 * snapshot into text, so a click shows its effect there rather than in its handler.
 */
using System.Globalization;
using Wrenfold.Content;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

// The screen panel of a player's instance: session buttons and fields, the three labels, the action buttons.
public sealed partial class CoopPrototype
{
    internal const string PanelTitle = "WRENFOLD · Atelier coopératif";
    internal const string InitialWorkshopText =
        "Six planches initiales au sol. Matériaux et constructions sauvegardés par le serveur.";
    internal const string ActionUnavailable = "Action indisponible";

    private static readonly Color PanelBackground = new(0.025f, 0.07f, 0.15f, 0.92f);
    private static readonly Color TitleColor = new(1, 0.82f, 0.4f, 1);
    private static readonly Color ButtonBackground = new(0.07f, 0.28f, 0.44f, 1);

    /// <summary>
    /// Also tells Update whether there is a panel: while null, Update runs only ProbeUpdate and
    /// never reaches UpdateLabels, which uses the labels without a null check.
    /// </summary>
    private InterfaceDocument? _document;
    private PanelSettings? _panelSettings;
    private Label? _connectionLabel;
    private Label? _workshopLabel;
    private Label? _actionLabel;

    /// <summary>The panel's root; none on a dedicated server.</summary>
    internal VisualElement? Interface => _document?.RootVisualElement;

    internal Label? WorkshopLabel => _workshopLabel;

    internal Label? ActionLabel => _actionLabel;

    private void CreateInterface()
    {
        var resources = Runtime.Resources;
        var shared = resources.Load<PanelSettings>(WrenfoldPanel.Name)
            ?? throw new InvalidOperationException("WrenfoldPanel asset missing.");
        // A copy, because DestroyPresentation destroys these settings and must not take the loaded
        // asset with them.
        var settings = shared.Copy();
        _panelSettings = settings;
        _document = SceneObject.AddComponent<InterfaceDocument>(d => d.PanelSettings = settings);
        var root = _document.RootVisualElement;
        // Keeps the root itself out of pointer picking, so that it does not catch clicks beside
        // the panel.
        root.PickingMode = PickingMode.Ignore;
        root.Style.Font = resources.Load<FontAsset>(FontAsset.BuiltinName) ?? FontAsset.Builtin;

        var panel = new VisualElement { Name = "coop-panel" };
        var s = panel.Style;
        s.Position = Engine.Interface.Position.Absolute;
        s.Top = 18;
        s.Left = 18;
        s.Width = 650;
        s.MaxWidth = Length.Percent(95);
        s.SetPadding(14);
        s.BackgroundColor = PanelBackground;
        s.SetBorderRadius(16, 0, 16, 0);
        root.Add(panel);

        _connectionLabel = Label(panel, PanelTitle, 23);
        _connectionLabel.Style.Color = TitleColor;

        var session = Row(panel);
        // Created before the row's buttons because the host button's handler captures it, but
        // added to the panel after them, so it appears below.
        var profile = new DropdownField("Profil local", ["Joueur 1", "Joueur 2"], 1);
        // A host always plays the first local profile; the field says so.
        Button(session, "Héberger", () =>
        {
            ForgetEndedJoin();
            // Changes only what the field shows: the callback that writes _selectedProfile does
            // not run.
            profile.SetValueWithoutNotify("Joueur 1");
            HostLocalSession(null, null);
        });
        Button(session, "Rejoindre", () =>
        {
            ForgetEndedJoin();
            StartSession(server: false, host: false);
        });
        Button(session, "Quitter la session", () => Runtime.Scenes.LoadAtEndOfFrame(SceneName));
        Button(session, "Retour au village solo", () => Runtime.Scenes.LoadAtEndOfFrame(GameScenes.Prototype));

        profile.RegisterValueChangedCallback(e => _selectedProfile = e.NewValue == "Joueur 1" ? 1 : 2);
        panel.Add(profile);
        var address = new TextField("Serveur", _clientAddress);
        // Trimmed because a stray space would defeat IsLoopbackAddress: "localhost " would count
        // as a remote host and ConfigureTransport would turn encryption on.
        address.RegisterValueChangedCallback(e => _clientAddress = e.NewValue.Trim());
        panel.Add(address);
        var port = new IntegerField("Port UDP", _connectionPort);
        port.RegisterValueChangedCallback(e =>
        {
            // A number outside the range leaves the last good port in place. Without the test the
            // cast would wrap: 70000 would become 4464.
            if (e.NewValue is >= 1 and <= ushort.MaxValue)
                _connectionPort = (ushort)e.NewValue;
        });
        panel.Add(port);
        var key = new TextField("Code de session", _joiningKey) { IsPasswordField = true };
        // Unlike the address, the key is kept exactly as typed, since a space may belong to it.
        key.RegisterValueChangedCallback(e => _joiningKey = e.NewValue);
        panel.Add(key);

        _workshopLabel = Label(panel, InitialWorkshopText, 16);
        _actionLabel = Label(panel, _status, 16);

        var actions = Row(panel);
        Button(actions, "Interagir · E", Interact);
        // Only flips the mode; the next UpdatePreview shows or hides the table, and Interact
        // places it while the mode is on.
        Button(actions, "Table · B", () => _building = !_building);
        Button(actions, "Tourner · R", () => _rotation = (_rotation + 1) % 4);
        Button(actions, "Déposer · F", Drop);
        Button(actions, "Autoriser le visiteur", GrantVisitor);

        Label(panel,
            "Le propriétaire invite le visiteur. Chacun porte un lot au coffre, puis une table consomme trois planches. Marche et collisions calculées par le serveur.",
            13);
    }

    /// <summary>
    /// Adds a white, wrapping label to the parent and returns it, so that callers can keep those
    /// whose text or colour changes later.
    /// </summary>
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
        // Holds for the session buttons too, so a second session cannot be started over a pending
        // one.
        if (Connecting)
            return;
        try
        {
            action();
        }
        catch (Exception error)
        {
            // The player gets this fixed text at the next UpdateLabels, while the exception's own
            // message goes only to the log.
            _status = ActionUnavailable;
            Log.Warning(error.Message, this);
        }
    }

    /// <summary>A client session exists but is neither a server nor connected yet.</summary>
    private bool Connecting => _network is { IsListening: true, IsServer: false, IsConnectedClient: false };

    /// <summary>
    /// A join that was refused, failed or lost leaves a stopped client behind; without this the panel's
    /// session buttons would do nothing until the scene is reloaded. A stopped server is left alone.
    /// </summary>
    private void ForgetEndedJoin()
    {
        // IsListening is still true during a connection attempt, so a pending join is not
        // forgotten.
        if (_network is { IsListening: false } && _authority is null)
            ForgetSession();
    }

    /// <summary>
    /// Asks the server to grant building to the first actor in the snapshot whose peer differs from
    /// this player's. With peers 1 and 2, player 1 sends the target "2"; alone, nothing is sent.
    /// The outcome comes back through OnReply into the status line.
    /// </summary>
    private void GrantVisitor()
    {
        if (_snapshot is null || Me is not { } me)
            return;
        foreach (var actor in _snapshot.actors ?? [])
        {
            if (actor is not null && actor.peer != me.peer)
            {
                Command(CoopAction.GrantBuild, actor.peer.ToString(CultureInfo.InvariantCulture), default);
                return;
            }
        }
    }

    /// <summary>Whether the player is typing in one of the panel's fields, so that keys are text, not commands.</summary>
    private bool Typing => _document?.Panel.FocusedElement is BaseField<string> or BaseField<int>;

    /// <summary>Refreshes the labels: the status line, and the workshop's counts once a snapshot came.</summary>
    private void UpdateLabels()
    {
        _actionLabel!.Text = _status;
        if (_snapshot is not { } state)
            return;
        var culture = CultureInfo.InvariantCulture;
        // The 2 and the 6 are fixed text. Two actors, four stored planks and one piece give "2/2
        // joueurs · Coffre : 4/6 planches · 1 construction(s)".
        var text = string.Format(culture, "{0}/2 joueurs · Coffre : {1}/6 planches · {2} construction(s)",
            state.actors?.Length ?? 0, state.stored, state.pieces?.Length ?? 0);
        // Left out while the snapshot holds no entry for this connection.
        if (Me is { } me)
            text += "\n" + string.Format(culture, "{0} · Mains : {1} planches", me.canBuild ? "Constructeur autorisé" : "Visiteur", me.carried);
        if (_building)
            text += "\nAperçu : E pour placer · B/Échap pour annuler";
        _workshopLabel!.Text = text;
    }

    /// <summary>The interface's panel settings copy and the preview go with the component.</summary>
    private void DestroyPresentation()
    {
        _panelSettings?.Destroy();
        _panelSettings = null;
        if (_preview is not null)
        {
            _preview.SetActive(false);
            _preview.Destroy();
        }
        // Cleared so that UpdatePreview would build a new preview instead of reusing the destroyed
        // one.
        _preview = null;
        _previewMaterial = null;
    }
}
