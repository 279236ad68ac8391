using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Wrenfold.Simulation;

/// <summary>
/// The authoritative state of a two-player co-op session: a chest of planks, lots on the ground, a
/// building plot and the players' actors. Players change it only through numbered commands, each
/// executed once per actor and sequence; the answer is kept as a receipt so that a repeat gets the
/// same answer without running again.
/// </summary>
/// <remarks>
/// Conservation holds through every command: the planks in lots, hands and chest plus the cost of the
/// placed pieces never change. Checkpoints rely on it to refuse damaged saves.
/// </remarks>
public sealed partial class CoopWorkshop
{
    /// <summary>Owner of the plot and the chest; the workshop acts on both under this id.</summary>
    public const string PlotOwner = "coop.plot";

    public const double ChestX = 12.0;
    public const double ChestZ = -29.0;

    /// <summary>World position of the plot centre; a <see cref="CoopAction.Place"/> is relative to it.</summary>
    public const double PlotX = 12.0;

    public const double PlotZ = -25.0;

    /// <summary>Planks in the workshop, placed pieces included.</summary>
    public const int StockPlanks = 6;

    public const int MaxActors = 64;
    public const int MaxPiles = 64;
    public const int MaxReceipts = 512;
    public const int MaxConnected = 2;
    public const int MaxSequence = 1_000_000;
    public const int MaxTargetLength = 64;

    public const string Ok = "OK";

    // Refusals of a build, which a client's preview gives before it sends anything.
    public const string VisitorRefused = "Visiteur : autorisation du propriétaire requise";
    public const string Obstructed = "Obstacle ou emplacement invalide";
    public const string SiteOutOfReach = "Chantier inaccessible";

    /// <summary>Followed by the <see cref="BuildResult"/> name the plot's rules gave; clients and probes read it as it is.</summary>
    public const string BuildRefused = "Construction refusée : ";

    private const long ActorHandsGrams = 12_000;
    private const long PileGrams = 12_000;
    private const double PileY = 0.03;
    private const double SpawnY = 0.06;
    private const double PlotHalfExtent = 5.0;
    private const double ReachRange = 2.2;
    private const double BuildRange = 5.0;
    private const double ChestBuildRange = 6.0;
    private const double PlacementChestRange = 7.0;

    private readonly Dictionary<ulong, Actor> _actors = [];
    private readonly List<Actor> _registered = [];
    private readonly List<Pile> _piles = [];
    private readonly ResourceDefinition _planks;
    private readonly BuildPieceDefinition[] _catalog;
    private readonly string _catalogSignature;
    private bool _ownerAssigned;
    private int _nextPile;

    /// <summary>A new workshop: an empty chest, an empty plot and two lots of three planks.</summary>
    /// <exception cref="ArgumentException">The catalog has a missing entry.</exception>
    public CoopWorkshop(ResourceDefinition resource, IReadOnlyList<BuildPieceDefinition> definitions)
    {
        ArgumentNullException.ThrowIfNull(resource);
        ArgumentNullException.ThrowIfNull(definitions);
        _planks = resource;
        // A private copy, so that the signature carried by checkpoints always describes the rules in use;
        // a missing entry is refused now rather than by the first checkpoint of a running server.
        _catalog = [.. definitions];
        if (Array.Exists(_catalog, definition => definition is null))
        {
            throw new ArgumentException("Catalog entries must be present.", nameof(definitions));
        }

        _catalogSignature = ConstructionCatalog.Signature(_catalog);
        Site = new ConstructionSite(PlotOwner, PlotHalfExtent, PlotHalfExtent);
        Storage = new LocalStorage(PlotOwner, resource, StockGrams);
        _nextPile = 2;
        AddPile("stock.a", 10, -27, 3);
        AddPile("stock.b", 14, -27, 3);
    }

    /// <summary>The first actor ever connected; 0 until then. Ownership never moves.</summary>
    public ulong Owner { get; private set; }

    /// <summary>Grows by one on every connection, disconnection and successful command.</summary>
    public int Revision { get; private set; }

    /// <summary>The plot, owned by <see cref="PlotOwner"/>.</summary>
    public ConstructionSite Site { get; private set; }

    /// <summary>The chest, owned by <see cref="PlotOwner"/>; it holds at most the whole stock.</summary>
    public LocalStorage Storage { get; }

    /// <summary>The connected actors, in registration order.</summary>
    public IReadOnlyList<Actor> Actors => _registered.Where(actor => actor.Connected).ToArray();

    /// <summary>Every lot in creation order; an emptied lot keeps its place.</summary>
    public IReadOnlyList<Pile> Piles => _piles.AsReadOnly();

    private long StockGrams => (long)StockPlanks * _planks.UnitMassGrams;

    /// <summary>Registers a new actor or reconnects a known one, which finds everything it had.</summary>
    /// <exception cref="InvalidOperationException">Two actors are connected already, this one among them, or the profile limit is reached.</exception>
    public Actor Connect(ulong peer)
    {
        if (ConnectedCount() >= MaxConnected)
        {
            throw new InvalidOperationException("Two distinct peers maximum.");
        }

        if (_actors.TryGetValue(peer, out var known))
        {
            if (known.Connected)
            {
                throw new InvalidOperationException("Two distinct peers maximum.");
            }

            known.Connected = true;
            Revision++;
            return known;
        }

        if (_registered.Count >= MaxActors)
        {
            throw new InvalidOperationException("Prototype profile limit reached.");
        }

        if (!_ownerAssigned)
        {
            Owner = peer;
            _ownerAssigned = true;
        }

        // The second player spawns beside the first rather than inside its body.
        var spawnTaken = _registered.Any(actor => actor.Connected && Math.Abs(actor.X - 10) < 0.7 && Math.Abs(actor.Z + 28) < 0.7);
        var actor = Register(peer, peer == Owner, spawnTaken ? 14 : 10, -28);
        Revision++;
        return actor;
    }

    /// <summary>The actor, only when it is registered and connected.</summary>
    public Actor? Find(ulong peer) => _actors.TryGetValue(peer, out var actor) && actor.Connected ? actor : null;

    /// <summary>Stores the pose the server simulated for a connected actor.</summary>
    /// <exception cref="ArgumentException">The actor is not connected, or the pose is not finite or leaves the world; nothing changes.</exception>
    public void SetServerPose(ulong peer, double x, double y, double z, float yaw)
    {
        var actor = Find(peer) ?? throw new ArgumentException("Unknown peer.");
        if (!InWorld(x, y, z, -1) || !float.IsFinite(yaw))
        {
            throw new ArgumentException("Invalid server pose.");
        }

        actor.SetPose(x, y, z, yaw);
    }

    /// <summary>Marks a connected actor disconnected; what it carries is put down where it stands.</summary>
    public void Disconnect(ulong peer)
    {
        var actor = Find(peer);
        if (actor is null)
        {
            return;
        }

        if (actor.Hands.IsCarrying)
        {
            Release(actor, actor.X, actor.Z);
        }

        actor.Connected = false;
        Revision++;
    }

    /// <summary>
    /// Runs the command once for this actor and sequence, and answers with a French result text ("OK"
    /// on success). A repeat of an executed command returns the kept answer without running again.
    /// </summary>
    /// <param name="serverGeometryClear">The session's verdict on line of sight or free space; it gates every action but <see cref="CoopAction.GrantBuild"/>.</param>
    public string Execute(ulong peer, CoopCommand? command, bool serverGeometryClear)
    {
        var actor = Find(peer);
        if (actor is null || !WellFormed(command))
        {
            return "Commande invalide";
        }

        if (actor.Receipts.TryGetValue(command.sequence, out var receipt))
        {
            return receipt.Answers(command) ? receipt.Result : "Identifiant de commande réutilisé";
        }

        if (actor.Receipts.Count >= MaxReceipts)
        {
            return "Limite du prototype atteinte";
        }

        var result = ExecuteOnce(actor, command, serverGeometryClear);
        // Refusals are kept too: a sequence number is used once, whatever its answer.
        actor.AddReceipt(command.sequence, new Receipt(command, result));
        if (result == Ok)
        {
            Revision++;
        }

        return result;
    }

    private static bool Near(Actor actor, double x, double z, double range) => Squared(actor.X - x, actor.Z - z) <= range * range;

    /// <summary>
    /// Whether a player standing at (<paramref name="actorX"/>, <paramref name="actorZ"/>) can build at the plot-space
    /// point (<paramref name="x"/>, <paramref name="z"/>): near it, near the chest, and the point near the chest.
    /// </summary>
    public static bool SiteInReach(double actorX, double actorZ, double x, double z)
    {
        var pointX = x + PlotX;
        var pointZ = z + PlotZ;
        return Squared(actorX - pointX, actorZ - pointZ) <= BuildRange * BuildRange
               && Squared(actorX - ChestX, actorZ - ChestZ) <= ChestBuildRange * ChestBuildRange
               && Squared(pointX - ChestX, pointZ - ChestZ) <= PlacementChestRange * PlacementChestRange;
    }

    private static double Squared(double x, double z) => (x * x) + (z * z);

    private static bool Finite(double value) => double.IsFinite(value);

    // What a command must be to run; a saved receipt must hold a command that passed it.
    private static bool WellFormed([NotNullWhen(true)] CoopCommand? command) =>
        command is not null
        && command.sequence >= 1 && command.sequence <= MaxSequence
        && Enum.IsDefined(command.action)
        && (command.target is null || command.target.Length <= MaxTargetLength)
        && Finite(command.x) && Finite(command.z);

    private int ConnectedCount() => _registered.Count(actor => actor.Connected);

    private Actor Register(ulong peer, bool canBuild, double x, double z)
    {
        var actor = new Actor(peer, x, SpawnY, z, canBuild);
        _actors.Add(peer, actor);
        _registered.Add(actor);
        return actor;
    }

    private Pile AddPile(string id, double x, double z, int quantity)
    {
        var contents = new Inventory(PileGrams, 1);
        if (quantity >= 1 && contents.TryAdd(_planks, quantity) != ResourceResult.Success)
        {
            throw new ArgumentException("Invalid initial cooperative stock.");
        }

        var pile = new Pile(id, x, PileY, z, contents);
        _piles.Add(pile);
        return pile;
    }

    private void Release(Actor actor, double x, double z)
    {
        // The hands empty into the new lot before it joins the list, so a refusal leaves nothing behind.
        var contents = new Inventory(PileGrams, 1);
        if (actor.Hands.TryDropInto(contents) != ResourceResult.Success)
        {
            throw new InvalidOperationException("Unable to release carried stock.");
        }

        _nextPile++;
        _piles.Add(new Pile("drop." + _nextPile.ToString(CultureInfo.InvariantCulture), x, PileY, z, contents));
    }

    private string ExecuteOnce(Actor actor, CoopCommand command, bool clear)
    {
        if (command.action == CoopAction.GrantBuild)
        {
            return GrantBuild(actor, command.target);
        }

        if (!actor.CanBuild)
        {
            return VisitorRefused;
        }

        if (!clear)
        {
            return Obstructed;
        }

        return command.action switch
        {
            CoopAction.Take => Take(actor, command.target),
            CoopAction.Deposit => Deposit(actor),
            CoopAction.Place => Place(actor, command),
            _ => Drop(actor),
        };
    }

    private string GrantBuild(Actor actor, string? target)
    {
        if (actor.Peer != Owner)
        {
            return "Seul le propriétaire peut inviter";
        }

        if (!ulong.TryParse(target, NumberStyles.None, CultureInfo.InvariantCulture, out var invited) || Find(invited) is not { } visitor)
        {
            return "Visiteur absent";
        }

        visitor.CanBuild = true;
        return Ok;
    }

    private string Take(Actor actor, string? target)
    {
        var pile = _piles.Find(candidate => string.Equals(candidate.Id, target, StringComparison.Ordinal));
        if (pile is null || !Near(actor, pile.X, pile.Z, ReachRange))
        {
            return "Lot hors de portée";
        }

        var quantity = pile.Contents.GetQuantity(_planks.Id);
        if (quantity == 0)
        {
            return "Lot déjà pris";
        }

        return actor.Hands.TryPickUp(pile.Contents, _planks, quantity) == ResourceResult.Success ? Ok : "Mains occupées";
    }

    private string Deposit(Actor actor)
    {
        if (!Near(actor, ChestX, ChestZ, ReachRange))
        {
            return "Coffre hors de portée";
        }

        return Storage.TryDeposit(PlotOwner, actor.Hands) == StorageResult.Success ? Ok : "Dépôt impossible";
    }

    private string Place(Actor actor, CoopCommand command)
    {
        var definition = ConstructionCatalog.Find(_catalog, command.target);
        if (definition is null)
        {
            return "Pièce inconnue";
        }

        if (actor.Hands.IsCarrying || !SiteInReach(actor.X, actor.Z, command.x, command.z))
        {
            return SiteOutOfReach;
        }

        var commandId = actor.Peer.ToString(CultureInfo.InvariantCulture) + ":" + command.sequence.ToString(CultureInfo.InvariantCulture);
        var result = Site.TryPlace(
            commandId, PlotOwner, definition, new BuildPose(command.x, command.z, command.rotation, 0), Storage, true, out _);
        return result == BuildResult.Success ? Ok : BuildRefused + result;
    }

    private string Drop(Actor actor)
    {
        if (!actor.Hands.IsCarrying)
        {
            return "Mains libres";
        }

        if (_piles.Count >= MaxPiles)
        {
            return "Trop de lots dans le prototype";
        }

        Release(actor, actor.X, actor.Z + 1);
        return Ok;
    }
}
