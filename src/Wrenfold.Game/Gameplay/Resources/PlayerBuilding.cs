using System.Globalization;
using System.Numerics;
using Wrenfold.Core;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.Settings;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Gameplay.Resources;

/// <summary>
/// The player's build mode on the local plot: a ghost of the selected piece 3 m ahead, snapped by the plot's
/// grid and anchors and tinted by the site's verdict, and a status line with the piece, its cost, the chest's
/// planks, the verdict and the keys. Confirming builds (paid from the chest); a piece can be moved for free
/// or demolished without refund. Every change is a journalled site command under a fresh id.
/// </summary>
public sealed partial class PlayerBuilding : Component
{
    /// <summary>Name of the preview piece.</summary>
    public const string GhostName = "Aperçu de construction";
    /// <summary>The text before build mode was ever entered.</summary>
    public const string IdleFeedback = "B — Construire (3 planches par pièce)";
    public const string MoveUndone = "Déplacement annulé";
    public const string NothingToUndo = "Aucun déplacement à annuler";
    /// <summary>After a person's first demolish press: the piece is only demolished by a second one.</summary>
    public const string ConfirmRemoval = "Appuie encore une fois pour démolir — sans remboursement";
    public const float RemoveConfirmSeconds = 2;

    private const float AimDistance = 3;
    private const float AimPush = 0.5f;
    private const int MaxAimPushes = 4;
    // Beyond the body's radius, a hand's breadth: the ghost keeps clear of the body, not merely of its centre.
    private const float BodyMargin = 0.15f;
    private static readonly Color Accepted = new(0.3f, 0.85f, 0.5f, 1);
    private static readonly Color Refused = new(0.9f, 0.25f, 0.2f, 1);
    // See-through enough to show the piece or the ground it covers, solid enough to read its shape and tint.
    private const float GhostOpacity = 0.55f;

    /// <summary>Source of the build commands.</summary>
    public PlayerCommandSource? commands;
    /// <summary>The player's hands and cart; suppressed while building.</summary>
    public PlayerResourceInteraction? interaction;
    /// <summary>The plot built on, with its catalog, site and chest.</summary>
    public ConstructionPlotView? plot;

    private SceneObject? _ghost;
    private Material? _ghostMaterial;
    private GhostMarkings? _markings;
    private SceneObject? _area;
    private int _quarterTurns;
    private int _selectedIndex;
    private bool _snap = true;
    private bool _anchors = true;
    private string? _movingId;
    private ConstructionIdentity? _removeArmed;
    private float _removeArmedUntil;
    private BuildPose _pose;
    private StatusKey _statusKey;
    private string? _statusLine;
    private readonly MoveHistory _moves = new();
    private readonly List<Collider> _ghostColliders = [];
    private readonly List<MeshRenderer> _ghostRenderers = [];

    /// <summary>Build mode is active.</summary>
    public bool IsBuilding { get; private set; }

    /// <summary>The site's verdict on the current candidate.</summary>
    public BuildResult PreviewResult { get; private set; } = BuildResult.Success;

    /// <summary>The status line while building, or the last result text.</summary>
    public string Feedback { get; private set; } = IdleFeedback;

    /// <summary>The selected catalog piece.</summary>
    public BuildPieceDefinition SelectedDefinition => Plot().Catalog[_selectedIndex];

    /// <summary>The selected piece's index in the plot's catalog.</summary>
    public int SelectedIndex => _selectedIndex;

    /// <summary>The identifier of the piece being moved, or none while placing a new one.</summary>
    public string? MovingId => _movingId;

    /// <summary>The piece that move and demolish would take now, while building; none otherwise.</summary>
    public ConstructionIdentity? AimedPiece { get; private set; }

    /// <summary>A first demolish press armed the demolition of <see cref="AimedPiece"/>; a second within 2 s does it.</summary>
    public bool RemoveArmed => _removeArmed is { IsDestroyed: false } && Time.UnscaledTime <= _removeArmedUntil;

    /// <summary>The preview's turn, 0..3 quarter turns.</summary>
    public int QuarterTurns => _quarterTurns;

    /// <summary>The candidate snaps to the plot's grid.</summary>
    public bool GridSnapping => _snap;

    /// <summary>Walls snap to the ends of standing walls.</summary>
    public bool AnchorSnapping => _anchors;

    /// <summary>The candidate pose computed in the last update.</summary>
    public BuildPose CandidatePose => _pose;

    /// <summary>
    /// Whether the ghost also shows its verdict by a pattern (an outline when accepted, a cross when refused)
    /// besides its hue: the accessibility setting, on unless the player turns it off.
    /// </summary>
    public bool GhostPatterns => SettingsStore.Of(Runtime).Current.Accessibility.ColorBlindGhostPattern;

    /// <summary>The preview piece while building, or none.</summary>
    public SceneObject? Ghost => _ghost;

    /// <summary>Sets the command source, the player's interaction and the plot.</summary>
    public void Configure(PlayerCommandSource source, PlayerResourceInteraction resources, ConstructionPlotView site)
    {
        commands = source;
        interaction = resources;
        plot = site;
    }

    /// <summary>Enters or leaves build mode; refused while the hands hold a lot or the cart is hitched.</summary>
    public bool ToggleBuildMode()
    {
        if (interaction is { } hands && (hands.IsCarrying || hands.IsTowing))
        {
            Report("Libère tes mains et dételle le chariot avant de construire");
            return false;
        }
        if (IsBuilding)
        {
            StopBuilding();
            return true;
        }
        IsBuilding = true;
        if (interaction is not null)
            interaction.InteractionsSuppressed = true;
        return true;
    }

    /// <summary>Selects catalog entry <paramref name="index"/>; a move in progress is dropped.</summary>
    public void SelectPiece(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Plot().Catalog.Length);
        _selectedIndex = index;
        _movingId = null;
        ClearGhost();
    }

    /// <summary>Turns the preview a quarter turn.</summary>
    public void RotatePreview() => _quarterTurns = (_quarterTurns + 1) % 4;

    /// <summary>Turns grid snapping on or off.</summary>
    public void ToggleGrid() => _snap = !_snap;

    /// <summary>Turns anchor snapping on or off.</summary>
    public void ToggleAnchors() => _anchors = !_anchors;

    /// <summary>Leaves build mode, as cancelling does.</summary>
    public void CancelPreview() => StopBuilding();

    /// <summary>Leaves build mode: a move in progress is dropped and the piece stays where it was.</summary>
    public void StopBuilding()
    {
        if (_area is { IsDestroyed: false })
            _area.SetActive(false);
        _movingId = null;
        AimedPiece = null;
        _removeArmed = null;
        IsBuilding = false;
        if (interaction is not null)
            interaction.InteractionsSuppressed = false;
        ClearGhost();
    }

    /// <summary>Moves the piece being moved, or builds the selected piece, at the current candidate.</summary>
    public BuildResult ConfirmPreview()
    {
        if (!IsBuilding)
            return BuildResult.Blocked;
        BuildResult result;
        if (_movingId is not null)
        {
            var from = Plot().State?.Find(_movingId)?.Pose;
            result = TryMove(_movingId, _pose);
            if (result == BuildResult.Success)
            {
                if (from is { } earlier)
                    _moves.Record(_movingId, earlier, _pose);
                _movingId = null;
                ClearGhost();
                Happened(GameEventKind.PieceMoved);
                Report("Pièce déplacée");
                return result;
            }
        }
        else
        {
            result = TryBuild(_pose);
            if (result == BuildResult.Success)
            {
                Happened(GameEventKind.PiecePlaced);
                Report("Pièce construite");
                return result;
            }
        }
        Happened(GameEventKind.ActionRefused);
        Report(Describe(result));
        return result;
    }

    /// <summary>
    /// Takes back the last move of a piece in this session as a new move to its earlier pose, under the same
    /// rules as any move (reach, sight, free space); a move in progress is dropped first.
    /// </summary>
    public BuildResult UndoMove()
    {
        _movingId = null;
        ClearGhost();
        if (Plot().State is not { } site || !_moves.TryPeek(site, out var id, out var from))
        {
            Report(NothingToUndo);
            return BuildResult.UnknownConstruction;
        }
        var result = TryMove(id, from);
        if (result != BuildResult.Success)
        {
            Happened(GameEventKind.ActionRefused);
            Report(Describe(result));
            return result;
        }
        _moves.Pop();
        Happened(GameEventKind.PieceMoved);
        Report(MoveUndone);
        return result;
    }

    protected override void Update()
    {
        if (plot is null || commands is null || plot.State is null)
            return;
        if (commands.BuildTogglePressed && !ToggleBuildMode())
            return;
        if (!IsBuilding)
            return;
        if (commands.BuildCancelPressed)
        {
            StopBuilding();
            return;
        }
        if (commands.BuildNextPressed)
            SelectPiece((_selectedIndex + 1) % plot.Catalog.Length);
        if (commands.BuildPieceKeyPressed is var number and > 0 && number <= plot.Catalog.Length)
            SelectPiece(number - 1);
        if (commands.BuildUndoPressed)
            UndoMove();
        if (commands.BuildRotatePressed)
            RotatePreview();
        if (commands.BuildSnapPressed)
            ToggleGrid();
        if (commands.BuildAnchorsPressed)
            ToggleAnchors();
        if (commands.BuildMovePressed && FindTarget() is { } picked && plot.State.Find(picked.Id) is { } record)
            BeginMove(record);
        AimedPiece = _movingId is null ? FindTarget() : null;
        if (commands.BuildRemovePressed && RemoveConfirmed(AimedPiece))
        {
            if (AimedPiece is { } aimed && TryRemove(aimed.Id) == BuildResult.Success)
                Happened(GameEventKind.PieceDemolished);
            AimedPiece = null;
            _movingId = null;
            ClearGhost();
            return;
        }

        _pose = AimedPose(Character);
        if (_area is null or { IsDestroyed: true })
            _area = PayableArea.Create(plot);
        _area?.SetActive(true);
        PreviewResult = _movingId is not null ? EvaluateMove(_movingId, _pose) : Evaluate(_pose);
        ShowGhost();
        UpdateStatusLine();

        if (commands.InteractPressed)
            ConfirmPreview();
    }

    protected override void OnDisable() => StopBuilding();

    // A person's first press on a piece only arms the demolition; a second within the time demolishes it.
    private bool RemoveConfirmed(ConstructionIdentity? aimed)
    {
        if (commands is not { ConfirmsIrreversibleCommands: true } || aimed is null)
            return true;
        if (RemoveArmed && ReferenceEquals(_removeArmed, aimed))
        {
            _removeArmed = null;
            return true;
        }
        _removeArmed = aimed;
        _removeArmedUntil = Time.UnscaledTime + RemoveConfirmSeconds;
        Report(ConfirmRemoval);
        return false;
    }

    // The status line replaces a result in the next frame, and out of build mode the screen does not show this
    // line at all: the interaction's message line keeps the result readable for its 3 s.
    private void Report(string text)
    {
        Feedback = text;
        interaction?.Tell(text);
    }

    // The verdict text, with what made a blocked candidate blocked.
    private string Describe(BuildResult result) =>
        result == BuildResult.Blocked && Refusal.Kind != BuildRefusalKind.None ? Explain(result) + " · " + Refusal.Text : Explain(result);

    private SceneObject Character => interaction?.SceneObject ?? SceneObject;

    // Heard where the character builds: the aimed point in front of it.
    private void Happened(GameEventKind kind) => GameEvents.Of(Scene!).Raise(new GameEvent(kind,
        Character.Transform.Position + (Character.Transform.Forward * AimDistance)));

    private ConstructionPlotView Plot() => plot ?? throw new InvalidOperationException("Build mode has no plot.");

    private void BeginMove(ConstructionRecord record)
    {
        var catalog = Plot().Catalog;
        for (var i = 0; i < catalog.Length; i++)
        {
            if (!string.Equals(catalog[i].Id, record.Definition.Id, StringComparison.Ordinal))
                continue;
            _selectedIndex = i;
            _movingId = record.Id;
            _quarterTurns = record.Pose.QuarterTurns;
            ClearGhost();
            return;
        }
    }

    /// <summary>
    /// The candidate 3 m ahead, pushed further ahead while the snapped piece would stand in the character's own
    /// place (a wide piece snapped back towards a character facing across the grid), so the ghost never takes it.
    /// </summary>
    private BuildPose AimedPose(SceneObject character)
    {
        var site = Plot();
        var definition = SelectedDefinition;
        var feet = character.Transform.Position;
        var distance = AimDistance;
        BuildPose pose;
        var pushes = 0;
        do
        {
            var aim = feet + (character.Transform.Forward * distance);
            pose = site.Candidate(definition, site.Transform.InverseTransformPoint(aim), _quarterTurns, _snap, _anchors, _movingId);
            distance += AimPush;
        }
        while (pushes++ < MaxAimPushes && TakesBodyPlace(site, definition, pose, character));
        return pose;
    }

    private static bool TakesBodyPlace(ConstructionPlotView site, BuildPieceDefinition definition, BuildPose pose, SceneObject character)
    {
        var controller = character.GetComponent<CharacterController>();
        var body = site.Transform.InverseTransformPoint(character.Transform.Position);
        if (pose.Y >= body.Y + (controller?.Height ?? 1.8f) || pose.Y + definition.Height <= body.Y)
            return false;
        var (hx, hz) = BuildCandidate.HalfExtents(definition, pose.QuarterTurns);
        var clearance = (controller?.Radius ?? 0.3f) + BodyMargin;
        return Math.Abs(body.X - pose.X) < hx + clearance && Math.Abs(body.Z - pose.Z) < hz + clearance;
    }

    private void ShowGhost()
    {
        var site = Plot();
        _ghost ??= CreateGhost();
        _ghost.Transform.SetPositionAndRotation(site.WorldPosition(_pose), site.WorldRotation(_pose));
        var accepted = PreviewResult == BuildResult.Success;
        _ghostMaterial!.SetColor(Material.BaseColorProperty, accepted ? Accepted : Refused);
        _markings!.Show(accepted, GhostPatterns);
    }

    // A copy of the real piece that nothing can touch: no colliders, no identity, a still door, on the layer
    // that ray and line casts skip, drawn in its own tinted, see-through material.
    private SceneObject CreateGhost()
    {
        var site = Plot();
        var ghost = site.CreatePiece(SelectedDefinition, _pose);
        ghost.Name = GhostName;
        _ghostColliders.Clear();
        ghost.GetComponentsInChildren(_ghostColliders, includeInactive: true);
        foreach (var collider in _ghostColliders)
        {
            collider.Enabled = false;
            collider.Destroy();
        }
        ghost.GetComponent<ConstructionIdentity>()?.Destroy();
        if (ghost.GetComponent<ConstructionDoor>() is { } door)
            door.Enabled = false;
        SetLayer(ghost, WorldLayers.Carried);
        _ghostMaterial = site.WallMaterial?.Clone() ?? new Material("Aperçu");
        _ghostMaterial.Name = GhostName;
        _ghostMaterial.Opacity = GhostOpacity;
        _ghostRenderers.Clear();
        ghost.GetComponentsInChildren(_ghostRenderers, includeInactive: true);
        // A see-through preview casts no shadow: a shadow would say something solid stands there.
        foreach (var renderer in _ghostRenderers)
        {
            renderer.Material = _ghostMaterial;
            renderer.CastShadows = false;
        }
        // The marks follow the piece's boxes, which only its colliders (gone at the end of the frame) describe.
        _markings = GhostMarkings.Add(ghost, _ghostColliders);
        SetLayer(ghost, WorldLayers.Carried);
        ghost.SetActive(true);
        return ghost;
    }

    private void ClearGhost()
    {
        if (_ghost is not null)
            WorldObjects.Discard(_ghost);
        _ghost = null;
        _ghostMaterial = null;
        _markings = null;
    }

    private static void SetLayer(SceneObject root, int layer)
    {
        root.Layer = layer;
        foreach (var child in root.Transform.Children)
            SetLayer(child.SceneObject, layer);
    }

    // The line only changes with what it shows, so it is rebuilt then and not every frame.
    private void UpdateStatusLine()
    {
        var site = Plot();
        var refusal = PreviewResult == BuildResult.Blocked ? Refusal : default;
        var key = new StatusKey(_selectedIndex, _movingId is not null, site.Storage?.State?.Quantity ?? 0, PreviewResult, refusal, _snap, _anchors);
        if (key == _statusKey && ReferenceEquals(Feedback, _statusLine))
            return;
        _statusKey = key;
        var definition = SelectedDefinition;
        _statusLine = site.DisplayName(definition)
            + (key.Moving ? " — Déplacement sans coût" : " : " + definition.Cost.ToString(CultureInfo.InvariantCulture) + " planches")
            + " · coffre " + key.ChestQuantity.ToString(CultureInfo.InvariantCulture) + "/6 · "
            + Explain(PreviewResult)
            + (refusal.Kind == BuildRefusalKind.None ? "" : " · " + refusal.Text)
            + "\nTab — Pièce · E — Confirmer · R — Tourner · G — " + (_snap ? "Grille" : "Libre")
            + " · H — Ancrages " + (_anchors ? "actifs" : "inactifs")
            + "\nT — Déplacer la pièce visée · Suppr — Démolir sans remboursement · Échap/B — Quitter";
        Feedback = _statusLine;
    }

    private readonly record struct StatusKey(int Selected, bool Moving, int ChestQuantity, BuildResult Result, BuildRefusal Refusal, bool Snap, bool Anchors);
}
