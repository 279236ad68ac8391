/*
 * Joins a CartState, which decides who may hitch, load and unload, to a rigidbody that carries out
 * the result in the world. Create builds the cart parked with its brakes on; TryHitch stores the
 * hauler and frees the body, and from then on FixedUpdate probes the ground, pulls and turns the
 * cart each physics step. FilterHaulerVelocity is the other half of the tow, holding back the
 * hauler, while the cart follows through forces. Changes to the load go through the state first,
 * then RefreshCargoVisuals rebuilds the copies and the body's mass from it. MotionBlocked and the
 * brakes are set together, so hitching, unhitching and restoring reset both.
 */
using System.Globalization;
using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;

namespace Wrenfold.World.Resources;

/// <summary>
/// The hand cart: its state (owner, hauler, three lots, 24 kg) given a low-friction rigid box that the
/// hauler drags like a trailer. It brakes where the ground ahead cannot be driven on, keeps the hauler on
/// a leash, shows its load as small copies of the lots and unloads beside itself.
/// </summary>
public sealed class CartView : ResourceTarget
{
    /// <summary>
    /// The box's underside lies 0.55 below the origin (0.225 - 1.55 / 2), so a height of 0.56
    /// starts the cart 1 cm above ground at y = 0.
    /// </summary>
    public static readonly Vector3 InitialPosition = new(3.75f, 0.56f, -20);

    /// <summary>Steepest ground, in degrees, the cart may be pulled onto.</summary>
    public const float MaximumSlope = 25;

    public const string OwnerId = "local.player";

    /// <summary>
    /// Cosine of MaximumSlope (25 degrees), compared with the Y of a ground normal; change the two
    /// together.
    /// </summary>
    private const float MinimumUp = 0.90630776f;
    private const float EmptyMassKilograms = 25;
    private static readonly Vector3 BoxCenter = new(0, 0.225f, 0);
    private static readonly Vector3 BoxSize = new(1.8f, 1.55f, 2.1f);
    /// <summary>
    /// In the cart's frame: 0.75 m beyond the box's side, which is at x = 0.9, and level with its
    /// underside.
    /// </summary>
    private static readonly Vector3 UnloadPoint = new(1.65f, -0.55f, 0);
    // The shafts' grips, in the cart's frame: just behind the hips of a hauler pulling 2.4 to 2.65 m ahead (the
    // towing spring's stretch at a walk), at the hands' height.
    private static readonly Vector3 RightGrip = new(0.34f, 0.42f, 2.32f);

    private WorldResourcePile? _rawPrefab;
    private WorldResourcePile? _plankPrefab;
    private Rigidbody? _body;
    private BoxCollider? _bounds;
    /// <summary>
    /// Set only while hitched; FixedUpdate and FilterHaulerVelocity do nothing to the motion when
    /// it is null.
    /// </summary>
    private SceneObject? _hauler;
    private PhysicsMaterial? _rollingMaterial;
    private readonly List<SceneObject> _cargoVisuals = [];
    /// <summary>
    /// Scratch list shared by the sight test and the ground probe; its contents last only until the
    /// next query.
    /// </summary>
    private readonly List<WorldHit> _hits = [];
    private readonly List<Collider> _copyColliders = [];
    private readonly TextCache _status = new();

    public CartState? State { get; private set; }

    public Rigidbody? Body => _body;

    public Template? Appearance { get; private set; }

    /// <summary>True while the ground ahead cannot be driven on and the brakes are set.</summary>
    public bool MotionBlocked { get; private set; }

    public override bool IsAvailable => IsActiveAndEnabled && State is not null;

    /// <summary>Walking speed factor while towing: 0.75 empty, 0.55 at 24 kg.</summary>
    public float TowSpeedScale => 0.75f - (0.2f * (State?.MassGrams ?? 0) / CartState.CapacityGrams);

    public string Status
    {
        get
        {
            var count = State?.Count ?? 0;
            var mass = State?.MassGrams ?? 0;
            var hitched = State is { IsHitched: true };
            // The number packs the three shown values: count in the low 8 bits, grams above them,
            // the hitch in bit 62. Two lots of 16000 g in all, unhitched, give 2 + 4096000 =
            // 4096002. A value added to the text must enter the number too, or a cached string
            // could go stale.
            return _status.Get(State, count + (mass << 8) + (hitched ? 1L << 62 : 0), (count, mass, hitched), static s =>
                string.Format(CultureInfo.CurrentCulture, "Chariot : {0}/3 lots · {1:0.#}/24 kg", s.count, s.mass / 1000.0)
                + (s.hitched ? " · C — Dételer à l’arrêt" : " · E — Charger · R — Sortir un lot · C — Atteler"));
        }
    }

    /// <summary>A parked cart, inactive under <paramref name="parent"/>; the caller activates it.</summary>
    public static CartView Create(
        SceneObject parent, WorldResourcePile raw, WorldResourcePile planks, Material? wood, Vector3 position, Template? appearance)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(raw);
        ArgumentNullException.ThrowIfNull(planks);
        var scene = parent.Scene ?? throw new InvalidOperationException($"'{parent.Name}' is not in a scene.");
        var cartObject = scene.CreateObject("Chariot interactif");
        // Kept inactive while it is assembled, so the cart does not take part in the scene before
        // its state, body and bounds are set.
        cartObject.SetActive(false);
        cartObject.Transform.SetParent(parent.Transform, keepWorldPlacement: true);
        cartObject.Transform.Position = position;

        var cart = cartObject.AddComponent<CartView>();
        cart._rawPrefab = raw;
        cart._plankPrefab = planks;
        cart.State = new CartState(OwnerId, [raw.Resource, planks.Resource]);

        var body = cartObject.AddComponent<Rigidbody>();
        body.Mass = EmptyMassKilograms;
        body.Drag = 0.1f;
        body.AngularDrag = 5;
        body.Interpolate = true;
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        body.SolverIterations = 8;
        body.SolverVelocityIterations = 8;
        var bounds = cartObject.AddComponent<BoxCollider>();
        bounds.Center = BoxCenter;
        bounds.Size = BoxSize;
        // Minimum combining keeps the contact at 0.05 or less whatever the ground's own friction,
        // so the towing force does not have to overcome a rough surface.
        var material = new PhysicsMaterial("Cart rolling contact")
        {
            DynamicFriction = 0.05f,
            StaticFriction = 0.05f,
            FrictionCombine = FrictionCombine.Minimum,
        };
        bounds.Material = material;
        cart._body = body;
        cart._bounds = bounds;
        cart.footprint = bounds;
        cart._rollingMaterial = material;

        if (appearance is null)
        {
            // Nothing half-built stays behind in the scene.
            cartObject.Destroy();
            throw new InvalidOperationException("Cart appearance prefab required.");
        }
        cart.Appearance = appearance;
        appearance.Instantiate(cartObject, cartObject.Transform.Position, cartObject.Transform.Rotation);
        cart.SetBrakes(true);
        return cart;
    }

    /// <summary>
    /// Hitches the actor if they are near, in clear sight of the cart and accepted by the state.
    /// The world tests come first because a success in State.TryHitch already changes the state;
    /// hauler and brakes follow only after it.
    /// </summary>
    public CartResult TryHitch(string? actorId, SceneObject? actor, bool handsFree)
    {
        if (actor is null || State is null)
            return CartResult.Busy;
        var target = InteractionPosition;
        // Written as a negated comparison so that a NaN distance is refused as well.
        if (!(Vector3.Distance(actor.Transform.Position + new Vector3(0, 0.7f, 0), target) <= 2.2f))
            return CartResult.Busy;
        // The line runs from 1.1 m above the actor's position; hits on the cart or the actor are
        // expected and skipped, and any other solid object refuses the hitch.
        WorldPhysics.Of(Scene).LinecastAll(actor.Transform.Position + new Vector3(0, 1.1f, 0), target, WorldLayers.SolidMask, _hits);
        foreach (var hit in _hits)
            if (!WorldObjects.IsSelfOrDescendant(hit.SceneObject, SceneObject)
                && !WorldObjects.IsSelfOrDescendant(hit.SceneObject, actor))
                return CartResult.Busy;
        var result = State.TryHitch(actorId, handsFree);
        if (result != CartResult.Success)
            return result;
        _hauler = actor;
        MotionBlocked = false;
        SetBrakes(false);
        return CartResult.Success;
    }

    /// <summary>
    /// Releases the hauler and parks the cart. Only the owner may do it, and only at 0.3 m/s or
    /// slower, since setting the brakes stops the body dead.
    /// </summary>
    public CartResult TryUnhitch(string? actorId)
    {
        if (State is null || !string.Equals(actorId, State.OwnerId, StringComparison.Ordinal))
            return CartResult.AccessDenied;
        if (_body is not null && _body.Velocity.Length() > 0.3f)
            return CartResult.Busy;
        var result = State.TryUnhitch(actorId);
        if (result != CartResult.Success)
            return result;
        _hauler = null;
        MotionBlocked = false;
        SetBrakes(true);
        return CartResult.Success;
    }

    /// <summary>
    /// Leaves the decision to the state and makes no distance or sight test itself; copies and mass
    /// are rebuilt only when a lot was really taken.
    /// </summary>
    public CartResult TryLoad(string? actorId, CarryState hands)
    {
        if (State is null)
            return CartResult.Busy;
        var result = State.TryLoad(actorId, hands);
        if (result == CartResult.Success)
            RefreshCargoVisuals();
        return result;
    }

    /// <summary>Puts the lot loaded first on free ground beside the cart's +x side.</summary>
    public CartResult TryUnload(string? actorId)
    {
        if (State is null || !string.Equals(actorId, State.OwnerId, StringComparison.Ordinal))
            return CartResult.AccessDenied;
        if (State.IsHitched)
            return CartResult.Busy;
        // Past this check lot 0 exists, which the GetLot(0) and TemplateFor(0) calls below rely
        // on.
        if (State.Count == 0)
            return CartResult.Empty;

        // Nor on a carried lot or a co-op body standing there. The template is chosen by resource id, so the
        // cart's own transfer judges the lot (a saved lot larger than a ground lot is DestinationFull).
        var result = ReleaseLot(TemplateFor(0), State.GetLot(0).Resource, Transform.TransformPoint(UnloadPoint), WorldLayers.SolidMask,
            CartResult.DestinationFull, (CartResult?)null, (State, Actor: actorId),
            static (s, lot) => s.State.TryUnload(s.Actor, 0, lot), out _, keepClearOf: WorldLayers.CarriedMask);
        if (result == CartResult.Success)
            RefreshCargoVisuals();
        return result;
    }

    /// <summary>The grip at the end of the left or the right shaft, in world space.</summary>
    public Vector3 GripPosition(bool left) => Transform.TransformPoint(left ? RightGrip with { X = -RightGrip.X } : RightGrip);

    /// <summary>The hauler's wished velocity, without the part that would stretch the leash.</summary>
    public Vector3 FilterHaulerVelocity(Vector3 desired)
    {
        if (State is not { IsHitched: true } || _hauler is null)
            return desired;
        var offset = WorldObjects.Horizontal(_hauler.Transform.Position - BodyPosition);
        var d = offset.Length();
        // With the brakes set the leash holds at any distance, otherwise the hauler would walk
        // away from a cart that cannot follow.
        if (d < 2.65f && !MotionBlocked)
            return desired;
        var u = d > 1e-5f ? offset / d : Vector3.Zero;
        var a = Vector3.Dot(desired, u);
        // Only the part pointing away from the cart is removed. With the hauler straight ahead on
        // +z, a wish of (1, 0, 2) becomes (1, 0, 0); sideways and backward steps remain possible.
        return a > 0 ? desired - (a * u) : desired;
    }

    /// <summary>Adopts a restored state and puts the cart at <paramref name="position"/> heading <paramref name="yaw"/> degrees.</summary>
    public void RestoreState(CartState restored, Vector3 position, float yaw, SceneObject? actor)
    {
        ArgumentNullException.ThrowIfNull(restored);
        State = restored;
        _hauler = restored.IsHitched ? actor : null;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
        // Body and transform both get the pose, because towing reads the body while grips and
        // unloading read the transform.
        if (_body is not null)
        {
            _body.Position = position;
            _body.Rotation = rotation;
        }
        Transform.SetPositionAndRotation(position, rotation);
        MotionBlocked = false;
        SetBrakes(!restored.IsHitched);
        RefreshCargoVisuals();
    }

    /// <summary>
    /// One towing step: probe the ground toward the hauler, brake or release, pull, then turn. The
    /// probe is repeated each step, so a blocked cart rolls again as soon as the hauler stands
    /// where the way is drivable.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (State is not { IsHitched: true } || _hauler is null || _body is null || _bounds is null)
            return;
        var position = BodyPosition;
        var offset = WorldObjects.Horizontal(_hauler.Transform.Position - position);
        var length = offset.Length();
        var u = length > 1e-5f ? offset / length : Vector3.Zero;

        // Looks 0.8 m from the centre toward the hauler. Blocked means no ground found, a slope
        // over 25 degrees, a resource target underfoot, or ground more than 0.4 m above or 0.5 m
        // below the cart's underside. The probe must stay first, as the other tests read its hit.
        var blocked = !ProbeGround(position + (0.8f * u), out var ground)
                      || ground.Normal.Y < MinimumUp
                      || ResourceTarget.Of(ground.SceneObject) is not null
                      || ground.Point.Y > position.Y - 0.55f + 0.4f
                      || ground.Point.Y < position.Y - 0.55f - 0.5f;
        MotionBlocked = blocked;
        SetBrakes(blocked);
        if (blocked)
            return;

        var velocity = WorldObjects.Horizontal(_body.Velocity);
        // A spring of 240 per metre beyond 2 m, damped by 60 per m/s of horizontal speed. Leaving
        // drag and friction aside, they balance at 1.6 m/s for 2.4 m (96 / 60) and 2.6 m/s for
        // 2.65 m (156 / 60).
        var force = (u * MathF.Max(0, length - 2) * 240) - (velocity * 60);
        // The cap limits the jerk; from rest it is reached at about 3.08 m.
        if (force.Length() > 260)
            force = Vector3.Normalize(force) * 260;
        _body.AddForce(force);

        // Within 0.1 m of the hauler the direction is too unsteady to steer by.
        if (length * length < 0.01f)
            return;
        // Yaw that points the cart's +z, the shafts' side, at the hauler; an offset along +x gives
        // 90 degrees.
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(offset.X, offset.Z));
        var next = RotateTowards(_body.Rotation, target, 60 * Time.FixedDeltaTime);
        // A turn that would hit something is skipped for this step only; the pull still applies.
        if (TurnIsFree(position, next))
            _body.MoveRotation(next);
    }

    /// <summary>
    /// Unhitches through the state directly, since TryUnhitch would refuse a cart still moving and
    /// leave it hitched to a hauler it no longer follows.
    /// </summary>
    protected override void OnDisable()
    {
        State?.TryUnhitch(State.OwnerId);
        _hauler = null;
        if (_body is not null)
            SetBrakes(true);
    }

    // The contact material is the cart's own; it goes with the cart.
    protected override void OnDestroy()
    {
        // A material assigned by someone else in the meantime is left in place.
        if (_bounds is not null && ReferenceEquals(_bounds.Material, _rollingMaterial))
            _bounds.Material = null;
        _rollingMaterial = null;
    }

    private Vector3 BodyPosition => _body?.Position ?? Transform.Position;

    /// <summary>
    /// The ray starts 1.3 m above the point and is 3 m long, so it finds ground down to 1.7 m below
    /// the body's origin.
    /// </summary>
    private bool ProbeGround(Vector3 point, out WorldHit ground) =>
        WorldPhysics.Of(Scene).NearestRayHit(point + new Vector3(0, 1.3f, 0), -Vector3.UnitY, 3, WorldLayers.SolidMask, SceneObject, _hits, out ground);

    /// <summary>
    /// Tests the collision box at the new heading before the body is turned. Callers must have
    /// checked that _bounds is set.
    /// </summary>
    private bool TurnIsFree(Vector3 position, Quaternion next)
    {
        var physics = WorldPhysics.Of(Scene);
        var found = physics.OverlapBox(position + Vector3.Transform(BoxCenter, next), BoxSize / 2, next, WorldLayers.BodiesMask);
        foreach (var collider in found)
        {
            if (WorldObjects.IsSelfOrDescendant(collider.SceneObject, SceneObject))
                continue;
            // A push-out that is mostly upward and under 4 cm is the ground the cart rests on, not
            // an obstacle: 2 cm straight up passes, 5 cm or a sideways push refuses the turn.
            if (physics.Penetration(_bounds!, position, next, collider, out var direction, out var distance)
                && !(direction.Y > 0.7f && distance < 0.04f))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Setting the brakes clears both velocities and freezes the body. Releasing them keeps roll
    /// and pitch frozen, so the cart can move and yaw but not tip over.
    /// </summary>
    private void SetBrakes(bool on)
    {
        if (_body is null)
            return;
        if (on)
        {
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
            _body.Constraints = RigidbodyConstraints.FreezeAll;
        }
        else
        {
            _body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        }
    }

    /// <summary>
    /// Anything that is not the raw resource is taken for planks, so a third resource in Create's
    /// list would need a case here.
    /// </summary>
    private WorldResourcePile TemplateFor(int lot) =>
        string.Equals(State!.GetLot(lot).Resource.Id, _rawPrefab!.Resource.Id, StringComparison.Ordinal) ? _rawPrefab : _plankPrefab!;

    /// <summary>
    /// Rebuilds the copies from scratch, so it must run after each change of the state's lots. It
    /// also keeps the body's mass in step: 25 kg empty, 49 kg with 24 kg aboard.
    /// </summary>
    private void RefreshCargoVisuals()
    {
        foreach (var visual in _cargoVisuals)
        {
            visual.SetActive(false);
            visual.Destroy();
        }
        _cargoVisuals.Clear();
        for (var i = 0; i < State!.Count; i++)
        {
            var template = TemplateFor(i);
            var copy = Scene!.Instantiate(template.SceneObject, SceneObject, Transform.Position, Transform.Rotation);
            // Three slots along the cart, at z = -0.6, 0 and 0.6 for lots 0, 1 and 2.
            copy.Transform.SetLocalPositionAndRotation(new Vector3(0, 0.15f, (i - 1) * 0.6f), Quaternion.Identity);
            copy.Transform.LocalScale = 0.7f * template.Transform.LocalScale;
            _copyColliders.Clear();
            copy.GetComponentsInChildren(_copyColliders, includeInactive: true);
            // The copies are only for show: without colliders they cannot disturb the cart's
            // physics, and without the pile component they are not a second pile beside the lot
            // held in the state.
            foreach (var collider in _copyColliders)
            {
                collider.Enabled = false;
                collider.Destroy();
            }
            if (copy.GetComponent<WorldResourcePile>() is { } pile)
            {
                pile.Enabled = false;
                pile.Destroy();
            }
            _cargoVisuals.Add(copy);
        }
        if (_body is not null)
            _body.Mass = (State.MassGrams / 1000f) + EmptyMassKilograms;
    }

    private static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        // The absolute value is needed because q and -q are the same rotation, and the limit of 1
        // keeps rounding from making Acos return NaN.
        var dot = MathF.Min(1, MathF.Abs(Quaternion.Dot(from, to)));
        var angle = 2 * MathF.Acos(dot) * 180 / MathF.PI;
        // The fraction covers just the allowed angle: 1.2 of 90 degrees is 1/75 of the way. Equal
        // rotations take the first branch, so there is no division by zero.
        return angle <= maxDegrees ? to : Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
