/*
 * Plays the game's sounds by two paths. Events from the game and the interface start one-shots at
 * once through Play and PlayInterface, while LateUpdate runs Hear, which compares the state of the
 * world with the voice handles kept here and starts, moves or stops the loops. A handle that is
 * set, or a station present in _sawing, means that a loop has been started and not yet stopped by
 * this class. Both paths do nothing until the bank is built. Start must find an audio system
 * before it subscribes to anything, and OnDestroy undoes those subscriptions.
 */
using System.Numerics;
using Wrenfold.Core;
using Wrenfold.Engine.Audio;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Scenes;
using Wrenfold.Settings;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Audio;

/// <summary>
/// The one place where the game becomes sound. It turns the scene's <see cref="GameEvents"/> and the interface's
/// button events into voices, keeps the loops whose cause lasts (the sawmill while it saws, the cart's wheels while
/// it rolls, wind, leaves by the nearest tree), sends birds now and then, and hears it all from the main camera.
/// Without an <see cref="AudioSystem"/> on the runtime (no device, tests, servers) it disables itself at once and
/// nothing is synthesised.
/// </summary>
public sealed class SoundScape : Component
{
    /// <summary>
    /// Passed to Vary, so a world sound's pitch is scaled by 0.95 to 1.05.
    /// </summary>
    private const float PitchSpread = 0.05f;
    private const float BirdMinSeconds = 5;
    private const float BirdMaxSeconds = 14;
    private const float LeavesRange = 18;
    /// <summary>
    /// Speed at which the wheels reach full volume and pitch; faster rolling changes neither.
    /// </summary>
    private const float CartFullSpeed = 2.5f;
    // The sawmills, trees and cart are looked up again this often, not every frame.
    private const float LookupSeconds = 1;

    private readonly Random _random = new(7);
    private readonly List<ProcessingStationView> _stations = [];
    private readonly List<ResourceNodeView> _trees = [];
    /// <summary>
    /// The loops started per station. An entry is the memory of the last frame's state, which lets
    /// Sawmills act only when sawing begins or ends.
    /// </summary>
    private readonly Dictionary<ProcessingStationView, (VoiceHandle Hum, VoiceHandle Buzz)> _sawing = [];
    /// <summary>
    /// Scratch list, reused each frame, so that entries leave _sawing only after the walk over its
    /// keys.
    /// </summary>
    private readonly List<ProcessingStationView> _finished = [];
    private AudioSystem? _audio;
    private SoundBankLoader? _loader;
    private GameEvents? _events;
    private InterfaceHost? _interface;
    private SettingsStore? _settings;
    private CartView? _cart;
    private Vector3 _cartPosition;
    private VoiceHandle _wheels;
    private VoiceHandle _wind;
    private VoiceHandle _leaves;
    private float _nextBird;
    private float _nextLookup;

    /// <summary>The bank, once built.</summary>
    public SoundBank? Bank => _loader?.Bank;

    /// <summary>
    /// Without an audio system it returns before any subscription, leaving the other fields null;
    /// OnDestroy's null checks rely on that.
    /// </summary>
    protected override void Start()
    {
        _audio = Runtime.Services.Get<AudioSystem>();
        if (_audio is null)
        {
            Enabled = false;
            return;
        }
        _audio.SetFocus(Runtime.Application.HasFocus);
        _settings = SettingsStore.Of(Runtime);
        SoundVolumes.Apply(_audio, _settings.Current.Sound);
        _settings.Changed += OnSettingsChanged;
        // The first scene to get here creates the loader, which starts the build on a worker
        // thread; later scenes share it through the runtime's services.
        _loader = Runtime.Services.GetOrAdd(static () => new SoundBankLoader());
        _events = GameEvents.Of(Scene!);
        _events.Raised += OnGameEvent;
        _interface = InterfaceSystem.Of(Runtime).Host;
        _interface.ButtonHovered += OnButtonHovered;
        _interface.ButtonClicked += OnButtonClicked;
        _nextBird = Time.Time + 2;
    }

    /// <summary>
    /// The publishers' delegates would otherwise keep this component reachable and go on calling
    /// it. StopAll covers the loops, so their handles need no stopping one by one.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_settings is not null)
            _settings.Changed -= OnSettingsChanged;
        if (_events is not null)
            _events.Raised -= OnGameEvent;
        if (_interface is not null)
        {
            _interface.ButtonHovered -= OnButtonHovered;
            _interface.ButtonClicked -= OnButtonClicked;
        }
        _audio?.Mixer.StopAll();
    }

    protected override void OnApplicationFocus(bool hasFocus) => _audio?.SetFocus(hasFocus);

    private void OnSettingsChanged(GameSettings settings)
    {
        if (_audio is not null)
            SoundVolumes.Apply(_audio, settings.Sound);
    }

    protected override void LateUpdate() => Hear();

    /// <summary>The frame's audio work on the game's thread: the listener, the loops' causes and the birds.</summary>
    internal void Hear()
    {
        // Until the bank is ready the whole frame's work is skipped, so an F12 press in that time
        // makes no sound later either.
        if (_audio is null || Bank is not { } bank)
            return;
        if (Engine.Rendering.Camera.Main(Scene!) is { } camera)
            _audio.SetListener(camera.Transform.Position, camera.Transform.Right);
        if (Runtime.Input.Keyboard.WasPressedThisFrame(Key.F12))
            PlayInterface(bank, SoundId.Shutter, 0.8f);
        // Started in the first frame that has a bank; the kept handle stops later frames from
        // starting a second wind.
        if (_wind.IsNone)
            _wind = _audio.Play(bank.Pick(SoundId.Wind, _random), new VoiceSettings { Bus = AudioBus.Ambience, Loop = true, Volume = 0.22f, FadeInSeconds = 2 });
        // Measured on the unscaled clock, so the lookups don't depend on the speed of game time.
        // Between two lookups the lists can hold destroyed objects, which is why their users check
        // for it.
        if (Time.UnscaledTime >= _nextLookup)
        {
            _nextLookup = Time.UnscaledTime + LookupSeconds;
            _stations.Clear();
            _trees.Clear();
            Scene!.FindComponents(_stations);
            Scene.FindComponents(_trees);
            if (_cart is null || _cart.SceneObject.IsDestroyed)
            {
                // The position is noted as soon as a cart is found, since Cart measures speed from
                // it. Measured from the origin instead, a cart 30 units away would seem to move at
                // 1800 units per second at 60 frames per second.
                _cart = Scene.FindComponent<CartView>();
                if (_cart is not null)
                    _cartPosition = _cart.Transform.Position;
            }
        }
        Sawmills(bank);
        Cart(bank);
        Leaves(bank);
        Birds(bank);
    }

    /// <summary>
    /// Starts and stops the hum and buzz on the change of IsProcessing, then clears up after
    /// stations that are gone.
    /// </summary>
    private void Sawmills(SoundBank bank)
    {
        foreach (var station in _stations)
        {
            if (station.SceneObject.IsDestroyed)
                continue;
            var processing = station.State.IsProcessing;
            var playing = _sawing.TryGetValue(station, out var loops);
            if (processing && !playing)
            {
                var at = station.Transform.Position + new Vector3(0, 1, 0);
                var settings = new VoiceSettings { Position = at, Loop = true, FadeInSeconds = 0.4f, ReferenceDistance = 5, MaxDistance = 40 };
                _sawing[station] = (_audio!.Play(bank.Pick(SoundId.SawmillHum, _random), settings with { Volume = 0.35f }),
                    _audio.Play(bank.Pick(SoundId.SawBuzz, _random), settings with { Volume = 0.28f }));
            }
            else if (!processing && playing)
            {
                // The hum fades over twice the time of the buzz, so the motor is heard running
                // down after the blade.
                _audio!.Mixer.Stop(loops.Hum, 0.5f);
                _audio.Mixer.Stop(loops.Buzz, 0.25f);
                _sawing.Remove(station);
                // A station that stopped with nothing in its output ends without the sound of
                // planks.
                if (station.State.OutputQuantity > 0)
                    Play(bank, SoundId.PlanksOut, station.ReleasePosition, 0.8f);
            }
        }
        // A sawmill gone with the scene's objects takes its loops with it.
        _finished.Clear();
        foreach (var station in _sawing.Keys)
        {
            if (station.SceneObject.IsDestroyed || !_stations.Contains(station))
                _finished.Add(station);
        }
        foreach (var station in _finished)
        {
            _audio!.Mixer.Stop(_sawing[station].Hum);
            _audio.Mixer.Stop(_sawing[station].Buzz);
            _sawing.Remove(station);
        }
    }

    /// <summary>
    /// Derives the cart's speed from its movement since the last frame and drives one wheel loop
    /// with it. A zero time step stops the wheels and also keeps the division below from being by
    /// zero.
    /// </summary>
    private void Cart(SoundBank bank)
    {
        if (_cart is null || _cart.SceneObject.IsDestroyed || Time.DeltaTime <= 0)
        {
            StopWheels();
            return;
        }
        var position = _cart.Transform.Position;
        var speed = Vector3.Distance(position, _cartPosition) / Time.DeltaTime;
        // Stored before the hitch test, so a cart moved while unhitched doesn't bring a false jump
        // in speed to the frame it is hitched.
        _cartPosition = position;
        var towed = _cart.State?.IsHitched == true;
        // Below 0.15 the cart counts as standing; above 20 the movement is taken as a jump in
        // position, not as rolling.
        if (!towed || speed < 0.15f || speed > 20)
        {
            StopWheels();
            return;
        }
        // At speed 1 the share is 0.4, giving volume 0.2 and pitch 0.92; from 2.5 up it is 1,
        // giving 0.5 and 1.1.
        var share = Math.Clamp(speed / CartFullSpeed, 0, 1);
        if (_wheels.IsNone)
            _wheels = _audio!.Play(bank.Pick(SoundId.CartRoll, _random),
                new VoiceSettings { Position = position, Loop = true, Volume = 0.5f * share, Pitch = 0.8f + (0.3f * share), FadeInSeconds = 0.2f });
        _audio!.Mixer.Move(_wheels, position);
        _audio.Mixer.SetVolume(_wheels, 0.5f * share, 0.8f + (0.3f * share));
    }

    /// <summary>
    /// Cart calls this every frame the wheels are at rest; clearing the handle makes the repeats do
    /// nothing and lets the next roll start a new voice.
    /// </summary>
    private void StopWheels()
    {
        if (_wheels.IsNone)
            return;
        _audio!.Mixer.Stop(_wheels, 0.3f);
        _wheels = VoiceHandle.None;
    }

    /// <summary>
    /// Keeps a single rustling voice and carries it to whichever available tree is nearest the
    /// camera, instead of one voice per tree.
    /// </summary>
    private void Leaves(SoundBank bank)
    {
        if (Engine.Rendering.Camera.Main(Scene!) is not { } camera)
            return;
        var listener = camera.Transform.Position;
        ResourceNodeView? nearest = null;
        // Starting from the range makes one comparison do both jobs: with trees at 20, 12 and 9,
        // the first fails against 18, then 12 and 9 each become the best in turn.
        var best = LeavesRange;
        foreach (var tree in _trees)
        {
            var distance = Vector3.Distance(tree.Transform.Position, listener);
            if (!tree.SceneObject.IsDestroyed && tree.IsAvailable && distance < best)
            {
                best = distance;
                nearest = tree;
            }
        }
        if (nearest is null)
        {
            if (!_leaves.IsNone)
                _audio!.Mixer.Stop(_leaves, 1);
            _leaves = VoiceHandle.None;
            return;
        }
        var crown = nearest.Transform.Position + new Vector3(0, 3.5f, 0);
        // The voice can be heard out to 20, a little past the 18 at which a tree is picked.
        if (_leaves.IsNone)
            _leaves = _audio!.Play(bank.Pick(SoundId.Leaves, _random), new VoiceSettings
            {
                Bus = AudioBus.Ambience, Position = crown, Loop = true, Volume = 0.3f, FadeInSeconds = 1.5f, ReferenceDistance = 4,
                MaxDistance = LeavesRange + 2,
            });
        _audio!.Mixer.Move(_leaves, crown);
    }

    private void Birds(SoundBank bank)
    {
        if (Time.Time < _nextBird || Engine.Rendering.Camera.Main(Scene!) is not { } camera)
            return;
        // Five seconds plus up to nine more: a draw of 0.5 gives 9.5 s. It is set only once a
        // camera is found, so a due bird waits for one.
        _nextBird = Time.Time + BirdMinSeconds + (_random.NextSingle() * (BirdMaxSeconds - BirdMinSeconds));
        var angle = _random.NextSingle() * MathF.Tau;
        var distance = 10 + (_random.NextSingle() * 15);
        // A random point on a ring around the camera, 10 to 25 units away on the ground plane and
        // 6 to 10 above it.
        var at = camera.Transform.Position + new Vector3(MathF.Sin(angle) * distance, 6 + (_random.NextSingle() * 4), MathF.Cos(angle) * distance);
        _audio!.Play(bank.Pick(SoundId.Bird, _random), new VoiceSettings
        {
            Bus = AudioBus.Ambience, Position = at, Volume = 0.35f, Pitch = Vary(0.08f), ReferenceDistance = 8, MaxDistance = 45,
        });
    }

    /// <summary>
    /// Maps each kind of event to a clip, volume and pitch. Several kinds share a clip at another
    /// pitch, and a kind without a case is silent. Events raised before the bank is ready are
    /// dropped, not queued.
    /// </summary>
    private void OnGameEvent(GameEvent e)
    {
        if (_audio is null || Bank is not { } bank)
            return;
        var at = e.Position;
        switch (e.Kind)
        {
            case GameEventKind.Footstep:
                // A light step plays at 0.32 or, from intensity 1, at 0.5; a load raises these to
                // 0.4 and 0.625 and lowers the pitch.
                var volume = (e.Intensity >= 1 ? 0.5f : 0.32f) * (e.Heavy ? 1.25f : 1);
                Play(bank, e.Surface == FootSurface.Wood ? SoundId.StepWood : SoundId.StepGrass, at, volume, e.Heavy ? 0.86f : 1);
                break;
            case GameEventKind.Chop: Play(bank, SoundId.Chop, at, 0.9f); break;
            case GameEventKind.TreeFelled: Play(bank, SoundId.TreeFall, at, 1, 1, referenceDistance: 9, maxDistance: 60); break;
            case GameEventKind.LotPickedUp: Play(bank, SoundId.PickUp, at, 0.6f); break;
            case GameEventKind.LotPutDown: Play(bank, SoundId.PutDown, at, 0.7f); break;
            case GameEventKind.CartLoaded: Play(bank, SoundId.CartLoad, at, 0.8f); break;
            case GameEventKind.CartUnloaded: Play(bank, SoundId.CartLoad, at, 0.7f, 1.12f); break;
            case GameEventKind.CartHitched: Play(bank, SoundId.Hitch, at, 0.7f); break;
            case GameEventKind.CartUnhitched: Play(bank, SoundId.Hitch, at, 0.65f, 0.85f); break;
            case GameEventKind.SawmillFed: Play(bank, SoundId.PutDown, at, 0.75f, 0.9f); break;
            // Uses the put-down clip; the PlanksOut clip is played by Sawmills when sawing ends.
            case GameEventKind.PlanksOut: Play(bank, SoundId.PutDown, at, 0.7f, 1.1f); break;
            case GameEventKind.ChestUsed: Play(bank, SoundId.Chest, at, 0.7f); break;
            case GameEventKind.HammerKnock: Play(bank, SoundId.HammerKnock, at, 0.55f); break;
            case GameEventKind.PiecePlaced: Play(bank, SoundId.PieceSettle, at, 0.8f); break;
            case GameEventKind.PieceDemolished: Play(bank, SoundId.PieceCrack, at, 0.8f); break;
            case GameEventKind.PieceMoved: Play(bank, SoundId.PieceSlide, at, 0.6f); break;
            case GameEventKind.DoorToggled: Play(bank, SoundId.Door, at, 0.6f); break;
            case GameEventKind.ActionRefused: PlayInterface(bank, SoundId.Refusal, 0.6f); break;
            case GameEventKind.GameSaved: PlayInterface(bank, SoundId.SaveChime, 0.6f); break;
            // The save's chime a fourth higher: a reward, told apart from a save.
            case GameEventKind.ProjectCompleted: PlayInterface(bank, SoundId.SaveChime, 0.55f, 4f / 3f); break;
        }
    }

    /// <summary>
    /// No check of _audio is needed: Start subscribes only after finding it, and Bank is null
    /// before that.
    /// </summary>
    private void OnButtonHovered(Button button)
    {
        if (Bank is { } bank)
            PlayInterface(bank, SoundId.ButtonHover, 0.5f);
    }

    private void OnButtonClicked(Button button)
    {
        if (Bank is { } bank)
            PlayInterface(bank, SoundId.ButtonClick, 0.7f);
    }

    /// <summary>
    /// Plays a one-shot in the world and keeps no handle, so it can't be stopped singly. The spread
    /// multiplies the caller's pitch: 0.86 comes out between 0.817 and 0.903. Callers must have
    /// made sure that _audio is set.
    /// </summary>
    private void Play(SoundBank bank, SoundId id, Vector3? at, float volume, float pitch = 1, float referenceDistance = 6,
        float maxDistance = 45) =>
        _audio!.Play(bank.Pick(id, _random), new VoiceSettings
        {
            Position = at, Volume = volume, Pitch = pitch * Vary(PitchSpread), ReferenceDistance = referenceDistance,
            MaxDistance = maxDistance,
        });

    /// <summary>
    /// Gives no position, and spreads the pitch by only 2 percent, so the raised chime of a
    /// finished project stays distinct from a save's.
    /// </summary>
    private void PlayInterface(SoundBank bank, SoundId id, float volume, float pitch = 1) =>
        _audio!.Play(bank.Pick(id, _random), new VoiceSettings { Bus = AudioBus.Interface, Volume = volume, Pitch = pitch * Vary(0.02f) });

    private float Vary(float spread) => WorldSounds.Vary(_random, spread);
}
