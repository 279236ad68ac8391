using System.Numerics;
using Wrenfold.Core;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Gameplay.Resources;

/// <summary>
/// Everything the player does with the world's resources outside build mode: picks the target in front of
/// the character, fells trees by holding interact, carries one lot in the hands, feeds the sawmill and the
/// chest, opens doors and works the cart. It is also the character's movement filter: a load slows the
/// character and forbids running, the cart slows and steers it.
/// </summary>
public sealed partial class PlayerResourceInteraction : LocomotionConstraint
{
    /// <summary>The single-player owner of the chest, the cart and the plot.</summary>
    public const string LocalActorId = "local.player";

    /// <summary>Colliders the target search considers per frame at most.</summary>
    public const int MaxNearbyColliders = 64;

    private const float ReachLift = 0.7f;
    private const float SightLift = 1.1f;
    private const float FeedbackSeconds = 3;
    private const float BuildGestureSeconds = 0.7f;

    /// <summary>The player's commands. Required.</summary>
    public PlayerCommandSource? commands;
    /// <summary>Where a lot in hand is held on the character. Required.</summary>
    public SceneObject? carryAnchor;
    /// <summary>Mass the hands can hold, in grams.</summary>
    public int carryCapacityGrams = 12000;
    /// <summary>Speed scale while a lot is in hand.</summary>
    public float carryingSpeedScale = 0.65f;
    /// <summary>Reach in metres from the point 0.7 m above the feet.</summary>
    public float interactionDistance = 2.2f;
    /// <summary>Layers searched for targets, for line of sight and for setting lots down.</summary>
    public int interactionMask = WorldLayers.SolidMask;

    private readonly Collider[] _nearby = new Collider[MaxNearbyColliders];
    private readonly List<WorldHit> _sightHits = [];
    private CarryState? _state;
    private WorldResourcePile? _carried;
    private SceneObject? _groundParent;
    private ResourceNodeView? _harvesting;
    private ProcessingStationView? _workingStation;
    private float _buildGestureUntil;
    private float _harvestElapsed;
    private bool _waitForRelease;
    private string _feedback = "";
    private float _feedbackUntil;

    /// <summary>The actor of every ownership-checked operation: "local.player".</summary>
    public string ActorId => LocalActorId;

    /// <summary>The hands, created with <see cref="carryCapacityGrams"/> on first use.</summary>
    public CarryState State => _state ??= new CarryState(carryCapacityGrams);

    /// <summary>The lot held in the hands, or none.</summary>
    public WorldResourcePile? CarriedPile => _carried;

    /// <summary>Set by build mode; while true the interaction does nothing and offers no target.</summary>
    public bool InteractionsSuppressed { get; set; }

    /// <summary>The cart this player has hitched.</summary>
    public CartView? TowedCart { get; private set; }

    /// <summary>The target chosen this frame.</summary>
    public ResourceTarget? CurrentTarget { get; private set; }

    /// <summary>The hitched cart is available and hauled by this player.</summary>
    public bool IsTowing => TowedCart is { IsAvailable: true, State.HaulerId: LocalActorId };

    /// <summary>The hands hold a stack.</summary>
    public bool IsCarrying => State.IsCarrying;

    /// <summary>0 without a tree being felled, else the share of its harvest time done, 0..1.</summary>
    public float HarvestProgress =>
        _harvesting is null ? 0 : Math.Clamp(_harvestElapsed / MathF.Max(_harvesting.HarvestSeconds, 1e-6f), 0, 1);

    /// <summary>The sawmill's progress while it is the current target, else 0.</summary>
    public float StationProgress => CurrentTarget is ProcessingStationView station ? (float)station.State.Progress : 0;

    /// <summary>The last message, for 3 s of real time; empty after that.</summary>
    public string Feedback => Time.UnscaledTime < _feedbackUntil ? _feedback : "";

    public override float SpeedScale =>
        IsCarrying ? carryingSpeedScale : IsTowing ? TowedCart!.TowSpeedScale : 1;

    public override bool AllowsRunning => !IsCarrying && !IsTowing;

    public override bool UsesCarryPose => IsCarrying;

    public override CharacterActivity Activity
    {
        get
        {
            if (!IsActiveAndEnabled || IsCarrying || IsTowing)
                return CharacterActivity.None;
            if (Time.Time < _buildGestureUntil)
                return CharacterActivity.Build;
            if (InteractionsSuppressed)
                return CharacterActivity.None;
            if (_harvesting is not null)
                return CharacterActivity.Harvest;
            return _workingStation is not null && ReferenceEquals(_workingStation, CurrentTarget) && _workingStation.State.IsProcessing
                ? CharacterActivity.Workshop
                : CharacterActivity.None;
        }
    }

    /// <summary>While towing, the hands hold the cart's grips.</summary>
    public override bool TryGetHandHolds(out Vector3 left, out Vector3 right)
    {
        if (!IsTowing)
            return base.TryGetHandHolds(out left, out right);
        left = TowedCart!.GripPosition(left: true);
        right = TowedCart.GripPosition(left: false);
        return true;
    }

    public override Vector3 FilterVelocity(Vector3 velocity) =>
        IsTowing ? TowedCart!.FilterHaulerVelocity(velocity) : velocity;

    /// <summary>Sets the command source and the carry anchor.</summary>
    public void Configure(PlayerCommandSource source, SceneObject anchor)
    {
        commands = source;
        carryAnchor = anchor;
    }

    /// <summary>Plays the build gesture for the next 0.7 s.</summary>
    public void ShowBuildGesture() => _buildGestureUntil = Time.Time + BuildGestureSeconds;

    /// <summary>
    /// After a load: new empty hands, nothing in progress, and with <paramref name="pile"/> that whole lot taken
    /// into the hands and held at the carry anchor.
    /// </summary>
    /// <exception cref="InvalidOperationException">The saved lot does not fit in the hands.</exception>
    public void RestoreCarry(WorldResourcePile? pile)
    {
        _state = new CarryState(carryCapacityGrams);
        _carried = null;
        _harvesting = null;
        _workingStation = null;
        CurrentTarget = null;
        _harvestElapsed = 0;
        _buildGestureUntil = 0;
        if (pile is null)
            return;
        if (carryAnchor is null || _state.TryPickUp(pile.Contents, pile.Resource, pile.Quantity) != ResourceResult.Success)
            throw new InvalidOperationException("Saved hands exceed capacity.");
        _groundParent = pile.SceneObject.Parent;
        _carried = pile;
        pile.AttachTo(carryAnchor);
    }

    /// <summary>After a load: the cart towed, if it is given and hitched.</summary>
    public void RestoreTowedCart(CartView? cart) =>
        TowedCart = cart is { State.IsHitched: true } ? cart : null;

    protected override void Awake()
    {
        if (commands is not null && carryAnchor is not null)
            return;
        Log.Error("Wrenfold: resource interaction requires input and a carry anchor.", this);
        Enabled = false;
    }

    protected override void Update()
    {
        if (commands is null)
            return;
        if (InteractionsSuppressed)
        {
            CurrentTarget = null;
            ResetHarvest();
            return;
        }
        if (commands.CartTogglePressed && IsTowing)
        {
            TryToggleCart(TowedCart);
            ResetHarvest();
            return;
        }
        if (!commands.InteractHeld)
            _waitForRelease = false;
        if (commands.DropPressed)
        {
            if (IsCarrying)
                TryDrop();
            else
                Refuse("Tu n’as rien en main");
        }

        CurrentTarget = FindTarget();
        if (commands.CartTogglePressed && CurrentTarget is not CartView)
            Refuse("Aucun chariot à portée — approche-toi du timon");
        switch (CurrentTarget)
        {
            case CartView cart:
                if (commands.CartTogglePressed)
                    TryToggleCart(cart);
                else if (commands.WithdrawPressed)
                    TryUseCart(cart, unload: true);
                else if (commands.InteractPressed)
                    TryUseCart(cart, unload: false);
                ResetHarvest();
                return;
            case ConstructionDoor door:
                if (commands.InteractPressed)
                    TryUseDoor(door);
                ResetHarvest();
                return;
        }
        if (IsTowing)
        {
            if (commands.InteractPressed || commands.WithdrawPressed)
                Refuse(FindTarget(ignoreHands: true) switch
                {
                    ResourceNodeView => "Dételle le chariot pour abattre",
                    WorldResourcePile => "Dételle le chariot avant de porter un lot",
                    LocalStorageView => "Dételle le chariot pour utiliser le coffre",
                    ProcessingStationView => "Dételle le chariot pour utiliser la scierie",
                    _ => "Rien à portée",
                });
            CurrentTarget = null;
            ResetHarvest();
            return;
        }
        switch (CurrentTarget)
        {
            case LocalStorageView storage:
                if (commands.WithdrawPressed || commands.InteractPressed)
                    TryUseStorage(storage, withdraw: commands.WithdrawPressed);
                ResetHarvest();
                return;
            case ProcessingStationView station:
                if (commands.WithdrawPressed || commands.InteractPressed)
                    TryUseStation(station, withdrawInput: commands.WithdrawPressed);
                ResetHarvest();
                return;
        }
        if (IsCarrying)
        {
            if (commands.InteractPressed)
                Refuse(FindTarget(ignoreHands: true) switch
                {
                    ResourceNodeView => "Dépose ton lot (F) pour abattre",
                    WorldResourcePile => "Tes mains sont déjà occupées",
                    _ => "Rien à portée — F pour déposer le lot",
                });
            else if (commands.WithdrawPressed)
                Refuse("Rien à reprendre ici");
            CurrentTarget = null;
            ResetHarvest();
            return;
        }
        switch (CurrentTarget)
        {
            case WorldResourcePile pile when commands.InteractPressed:
                TryPickUp(pile);
                ResetHarvest();
                return;
            case ResourceNodeView tree when commands.InteractHeld && !_waitForRelease:
                Fell(tree);
                return;
        }
        if (commands.InteractPressed && CurrentTarget is null)
            Refuse("Rien à portée");
        else if (commands.WithdrawPressed)
            Refuse("Rien à reprendre ici");
        ResetHarvest();
    }

    protected override void OnDisable()
    {
        ResetHarvest();
        CurrentTarget = null;
        _workingStation = null;
        _buildGestureUntil = 0;
    }

    /// <summary>Distance from the reach point, not behind the character, and in sight.</summary>
    public bool CanReach(ResourceTarget? target)
    {
        if (target is null)
            return false;
        var feet = Transform.Position;
        var aim = target.InteractionPointFor(feet);
        var offset = aim - (feet + new Vector3(0, ReachLift, 0));
        if (!(offset.Length() <= interactionDistance))
            return false;
        var flat = WorldObjects.Horizontal(offset);
        if (flat.Length() > 0.1f && Vector3.Dot(flat, Transform.Forward) < 0)
            return false;
        // The character's own colliders and what it holds never hide a target.
        WorldPhysics.Of(Scene).LinecastAll(feet + new Vector3(0, SightLift, 0), aim, interactionMask, _sightHits);
        foreach (var hit in _sightHits)
        {
            if (WorldObjects.IsSelfOrDescendant(hit.SceneObject, SceneObject))
                continue;
            return WorldObjects.IsSelfOrDescendant(hit.SceneObject, target.SceneObject);
        }
        return true;
    }

    // The nearest reachable target, except that one where E would act wins over one where it would only refuse.
    // With ignoreHands, what the hands hold or tow filters nothing: the target a refused press was meant for.
    private ResourceTarget? FindTarget(bool ignoreHands = false)
    {
        var feet = Transform.Position;
        var count = WorldPhysics.Of(Scene).OverlapSphere(feet + new Vector3(0, ReachLift, 0), interactionDistance, _nearby, interactionMask);
        ResourceTarget? best = null;
        var bestActs = false;
        var bestDistance = float.PositiveInfinity;
        var towing = IsTowing && !ignoreHands;
        var carrying = IsCarrying && !ignoreHands;
        for (var i = 0; i < count; i++)
        {
            var target = ResourceTarget.Of(_nearby[i].SceneObject);
            _nearby[i] = null!;
            if (target is null || ReferenceEquals(target, best))
                continue;
            if (towing && target is not (CartView or ConstructionDoor))
                continue;
            if (carrying && target is not (ProcessingStationView or LocalStorageView or ConstructionDoor or CartView))
                continue;
            if (!target.IsAvailable)
                continue;
            var acts = InteractWouldAct(target);
            var distance = Vector3.DistanceSquared(target.InteractionPointFor(feet), feet);
            if ((bestActs && !acts) || (acts == bestActs && distance >= bestDistance) || !CanReach(target))
                continue;
            best = target;
            bestActs = acts;
            bestDistance = distance;
        }
        return best;
    }

    /// <summary>Whether a press of E at <paramref name="target"/> would change something now, rather than only refuse.</summary>
    public bool InteractWouldAct(ResourceTarget target)
    {
        var carried = State.CarriedStack;
        return target switch
        {
            ConstructionDoor => true,
            CartView { State: { } cart } => carried is not null && !cart.IsHitched && cart.Count < CartState.SlotCapacity
                && cart.MassGrams + carried.MassGrams <= CartState.CapacityGrams,
            _ when IsTowing => false,
            WorldResourcePile pile => carried is null && pile.Contents.MassGrams <= State.MassCapacityGrams,
            ResourceNodeView => carried is null,
            LocalStorageView { State: { } chest } => carried is not null && chest.Resource.Matches(carried.Resource)
                && ((long)chest.Quantity * chest.Resource.UnitMassGrams) + carried.MassGrams <= chest.CapacityGrams,
            ProcessingStationView { State: var station } => carried is not null
                ? station.Recipe.Input.Matches(carried.Resource)
                : station.OutputQuantity > 0 || (!station.IsProcessing && station.InputQuantity >= station.Recipe.InputQuantity),
            _ => false,
        };
    }

    private void Fell(ResourceNodeView tree)
    {
        if (!ReferenceEquals(_harvesting, tree))
        {
            _harvesting = tree;
            _harvestElapsed = 0;
        }
        _harvestElapsed += Time.DeltaTime;
        if (_harvestElapsed < tree.HarvestSeconds)
            return;
        if (tree.TryHarvest(Transform.Position, out _))
        {
            GameEvents.Of(Scene!).Raise(new GameEvent(GameEventKind.TreeFelled, tree.Transform.Position));
            Tell("Bois récolté — ramasse le lot au sol");
        }
        else
        {
            Refuse("Pas de place au sol pour le bois");
        }
        _waitForRelease = true;
        ResetHarvest();
    }

    private void ResetHarvest()
    {
        _harvesting = null;
        _harvestElapsed = 0;
    }

    /// <summary>Shows why a press changed nothing, as <see cref="Tell"/> does, and raises <see cref="GameEventKind.ActionRefused"/>.</summary>
    public void Refuse(string message)
    {
        Tell(message);
        GameEvents.Of(Scene!).Raise(new GameEvent(GameEventKind.ActionRefused, Transform.Position));
    }

    /// <summary>Shows <paramref name="message"/> in <see cref="Feedback"/> for 3 s of real time, replacing the last one.</summary>
    public void Tell(string message)
    {
        _feedback = message;
        _feedbackUntil = Time.UnscaledTime + FeedbackSeconds;
    }
}
