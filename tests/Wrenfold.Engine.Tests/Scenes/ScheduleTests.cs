/*
 * Checks when the runtime calls components: creation, start, physics steps, updates, late updates,
 * disabling and destruction. A test builds a scene in a TestHost, steps it with Frame and a chosen
 * frame time, and compares the entries that recorders left in _journal with the expected order.
 * Clearing the journal between steps confines an assertion to the callbacks that follow. The
 * private components at the end either count steps or misbehave on purpose, by spawning,
 * destroying, hiding, disabling themselves or throwing from inside a callback.
 */
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Platform;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Tests.Scenes;

public sealed class ScheduleTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _journal = [];

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Creation_enable_and_start_come_before_the_first_update_and_late_updates_follow_all_updates()
    {
        var scene = _host.LoadEmpty();
        var a = scene.CreateObject("a");
        a.AddRecorder(_journal, "a");
        // Awake and OnEnable have already run when AddRecorder returns, whereas Start waits for
        // the next frame.
        Assert.Equal(["a:Awake", "a:OnEnable"], _journal);

        scene.CreateObject("b").AddRecorder(_journal, "b");
        _journal.Clear();
        _host.Frame(0.01f);

        // The frame goes phase by phase, not object by object: both components finish one phase
        // before the next begins, in order of creation within it.
        Assert.Equal(["a:Start", "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate"], _journal);
    }

    [Fact]
    public void A_component_added_during_update_starts_in_the_next_frame_before_its_first_update()
    {
        var scene = _host.LoadEmpty();
        var spawner = scene.CreateObject("spawner").AddComponent<Spawner>();
        // Setting the list after AddComponent is early enough here, because Spawner first reads it
        // in Update.
        spawner.Journal = _journal;
        _host.Frame(0.01f);
        // The child wakes at once inside the spawner's Update, but the running frame gives it no
        // Start, Update or LateUpdate.
        Assert.Equal(["child:Awake", "child:OnEnable"], _journal);

        _journal.Clear();
        _host.Frame(0.01f);
        Assert.Equal(["child:Start", "child:Update", "child:LateUpdate"], _journal);
    }

    /// <summary>
    /// Steps are 0.02 s long and leftover time carries over. With frames of 0.05 s the totals 0.05,
    /// 0.10, 0.15 and 0.20 hold 2, 5, 7 and 10 whole steps; the first frame leaves 0.01 s for the
    /// second.
    /// </summary>
    [Theory]
    [InlineData(0.01f, new[] { 0, 1, 1, 2 })]
    [InlineData(0.02f, new[] { 1, 2, 3, 4 })]
    [InlineData(0.05f, new[] { 2, 5, 7, 10 })]
    public void Physics_steps_follow_accumulated_fixed_time(float frameTime, int[] stepsAfterEachFrame)
    {
        var scene = _host.LoadEmpty();
        var steps = scene.CreateObject("body").AddComponent<StepCounter>();
        var world = new CountingWorld();
        // Registered under the interface, since that is the type by which StepCounter looks it up.
        scene.Services.Add<IPhysicsWorld>(world);
        _host.Frame(0); // starts the counter; physics-step callbacks only reach started components

        for (var frame = 0; frame < stepsAfterEachFrame.Length; frame++)
        {
            _host.Frame(frameTime);
            Assert.Equal(stepsAfterEachFrame[frame], steps.Count);
            // The world is stepped once for each round of callbacks, so the two counts stay equal
            // even when a frame holds several steps or none.
            Assert.Equal(steps.Count, world.Steps);
        }
        Assert.All(world.Deltas, d => Assert.Equal(0.02f, d));
        Assert.True(world.SawCallbacksFirst);
    }

    [Fact]
    public void A_long_frame_runs_a_capped_number_of_catch_up_steps_and_a_paused_clock_none()
    {
        var scene = _host.LoadEmpty();
        var steps = scene.CreateObject("body").AddComponent<StepCounter>();
        _host.Frame(0);
        _host.Frame(5f);
        // A frame adds at most 0.2 s of game time, so five seconds give 0.2 / 0.02 = 10 steps and
        // the rest is dropped, not caught up later.
        Assert.Equal(10, steps.Count);

        _host.Runtime.Time.TimeScale = 0;
        var time = _host.Runtime.Time.Time;
        _host.Frames(10, 0.1f);
        Assert.Equal(10, steps.Count);
        Assert.Equal(time, _host.Runtime.Time.Time);
        // Unscaled time ignores both the cap and the pause: 5 s plus ten frames of 0.1 s make 6 s.
        Assert.InRange(_host.Runtime.Time.UnscaledTime, 5.99f, 6.01f);

        // Sped-up time is capped too: the cap bounds the game time of a frame, not its real length.
        _host.Runtime.Time.TimeScale = 4;
        _host.Frame(5f);
        // Five seconds at four times speed would be 20 s of game time; the cap cuts it to 0.2 s,
        // which adds 10 steps to the earlier 10.
        Assert.Equal(20, steps.Count);
        Assert.Equal(time + 0.2f, _host.Runtime.Time.Time, 4);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame()
    {
        var scene = _host.LoadEmpty();
        var victim = scene.CreateObject("victim");
        victim.AddRecorder(_journal, "victim");
        scene.CreateObject("killer").AddComponent<Killer>().Target = victim;
        // Killer strikes in its second Update, so this first frame gets the Start callbacks out of
        // the way.
        _host.Frame();
        _journal.Clear();

        _host.Frame();

        // The killer runs after the victim here, so the victim's late update still comes before its destruction.
        Assert.Equal(["victim:Update", "victim:LateUpdate", "victim:OnDisable", "victim:OnDestroy"], _journal);
        Assert.True(victim.IsDestroyed);
        Assert.DoesNotContain(victim, scene.RootObjects);
    }

    [Fact]
    public void Deactivation_cascades_through_the_hierarchy_at_once_and_reactivation_enables_again()
    {
        var scene = _host.LoadEmpty();
        var parent = scene.CreateObject("parent");
        var child = parent.CreateChild("child");
        var hidden = child.CreateChild("hidden");
        hidden.SetActive(false);
        child.AddRecorder(_journal, "child");
        hidden.AddRecorder(_journal, "hidden");
        _host.Frame();
        _journal.Clear();

        parent.SetActive(false);
        // Disabling happens inside SetActive, without waiting for a frame. Hidden was inactive
        // already and never enabled, so it gets no OnDisable.
        Assert.Equal(["child:OnDisable"], _journal);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf keeps the object's own setting while the parent switches it off, which is how
        // reactivating the parent knows what to bring back.
        Assert.True(child.ActiveSelf);
        _host.Frame();
        Assert.Equal(["child:OnDisable"], _journal);

        parent.SetActive(true);
        Assert.Equal(["child:OnDisable", "child:OnEnable"], _journal);
        Assert.False(hidden.ActiveInHierarchy);

        _journal.Clear();
        hidden.SetActive(true);
        _host.Frame();
        // Hidden was inactive when its recorder was added, so its Awake was put off until now.
        // Child was started earlier and does not get Start again.
        Assert.Equal(["hidden:Awake", "hidden:OnEnable", "hidden:Start", "child:Update", "hidden:Update",
            "child:LateUpdate", "hidden:LateUpdate"], _journal);
    }

    [Fact]
    public void A_disabled_component_gets_no_start_or_updates_until_enabled()
    {
        var scene = _host.LoadEmpty();
        var recorder = scene.CreateObject("o").AddRecorder(_journal, "o");
        // Enabled is cleared before the first frame, so Start is still outstanding; it runs in the
        // frame after the component is enabled again, without a second Awake.
        recorder.Enabled = false;
        _host.Frame();
        Assert.Equal(["o:Awake", "o:OnEnable", "o:OnDisable"], _journal);

        _journal.Clear();
        recorder.Enabled = true;
        _host.Frame();
        Assert.Equal(["o:OnEnable", "o:Start", "o:Update", "o:LateUpdate"], _journal);
    }

    [Fact]
    public void A_component_that_disables_itself_on_creation_is_never_enabled_or_started()
    {
        var scene = _host.LoadEmpty();
        // The list goes in through the callback because Awake writes to it during AddComponent.
        // Clearing Enabled there also holds back the OnEnable that would have come next.
        var guard = scene.CreateObject("motor").AddComponent<SelfDisabling>(g => g.Journal = _journal);
        _host.Frames(2);
        Assert.Equal(["Awake"], _journal);
        Assert.False(guard.Enabled);
    }

    [Fact]
    public void An_object_that_hides_itself_on_waking_keeps_its_children_asleep()
    {
        var scene = _host.LoadEmpty();
        var shelf = scene.CreateObject("shelf");
        // With the shelf inactive, panel and button can be assembled without waking; activating
        // the shelf later wakes them from the top down.
        shelf.SetActive(false);
        var panel = shelf.CreateChild("panel");
        panel.AddComponent<HidesOnAwake>();
        panel.CreateChild("button").AddRecorder(_journal, "button");
        var template = new Template("Hint");
        template.Root.AddComponent<HidesOnAwake>();
        template.Root.CreateChild("text");

        shelf.SetActive(true);
        // Takes the same rule through the other route, where a whole copied tree wakes as it is
        // placed in the scene.
        var hint = scene.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        _host.Frame();

        Assert.False(panel.ActiveInHierarchy);
        Assert.False(panel.FindChild("button")!.ActiveInHierarchy);
        // The panel hides itself in its Awake, before the walk reaches the button, so the button
        // must not wake. Deciding the children's state beforehand would break this.
        Assert.Empty(_journal);
        Assert.False(hint.FindChild("text")!.ActiveInHierarchy);

        // Awake runs once per component, so the panel does not hide itself again and the button
        // wakes at last.
        panel.SetActive(true);
        Assert.Equal(["button:Awake", "button:OnEnable"], _journal);
    }

    [Fact]
    public void A_throwing_component_is_logged_with_its_object_name_and_the_loop_goes_on()
    {
        var scene = _host.LoadEmpty();
        scene.CreateObject("Broken Tree").AddComponent<Thrower>();
        scene.CreateObject("healthy").AddRecorder(_journal, "healthy");

        _host.Frames(3);

        Assert.Equal(3, _journal.Count(e => e == "healthy:Update"));
        var errors = _host.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Equal(6, errors.Count); // start, then three updates and two late updates
        // Errors carry the object's name as their source. A failed Start does not stop the later
        // updates, and the healthy object still gets its three.
        Assert.All(errors, e => Assert.Equal("Broken Tree", e.Source));
        Assert.Contains("Broken Tree", errors[0].Message);
        Assert.Contains("boom", errors[0].Message);
    }

    [Fact]
    public void Focus_and_quit_reach_every_live_component_and_shutdown_destroys_the_scene()
    {
        var scene = _host.LoadEmpty();
        scene.CreateObject("o").AddRecorder(_journal, "o");
        _host.Frame();
        _journal.Clear();

        _host.Runtime.SetFocus(false);
        _host.Runtime.Shutdown();

        // Quit is sent while the component is still enabled; disabling and destruction follow as
        // the scene is torn down.
        Assert.Equal(["o:Focus(False)", "o:Quit", "o:OnDisable", "o:OnDestroy"], _journal);
    }

    private sealed class SelfDisabling : Component
    {
        public List<string> Journal = [];
        protected override void Awake()
        {
            Journal.Add("Awake");
            Enabled = false;
        }
        protected override void OnEnable() => Journal.Add("OnEnable");
        protected override void Start() => Journal.Add("Start");
        protected override void Update() => Journal.Add("Update");
    }

    private sealed class Spawner : Component
    {
        public List<string> Journal = [];
        private bool _spawned;

        protected override void Update()
        {
            if (_spawned) return;
            // Set before the child is made, so later frames add no more children.
            _spawned = true;
            SceneObject.CreateChild("child").AddRecorder(Journal, "child");
        }
    }

    private sealed class StepCounter : Component
    {
        public int Count;
        protected override void FixedUpdate()
        {
            // A failed check here would skip the increment, so the outer test would see a count
            // that is too low. DeltaTime must show the step length, not that of the frame.
            Assert.True(Time.InFixedStep);
            Assert.Equal(0.02f, Time.DeltaTime);
            Count++;
            if (Scene!.Services.Get<IPhysicsWorld>() is CountingWorld world)
                world.CallbacksThisStep = Count;
        }
    }

    private sealed class CountingWorld : IPhysicsWorld
    {
        public int Steps;
        /// <summary>
        /// Holds the running total of callbacks, not the number within one step.
        /// </summary>
        public int CallbacksThisStep;
        public bool SawCallbacksFirst = true;
        public List<float> Deltas = [];

        public void Step(float deltaTime)
        {
            Steps++;
            Deltas.Add(deltaTime);
            // Callbacks must come before the world's step: by step 3 the counter has passed on 3.
            // If the world went first it would see 0 at step 1, and &= keeps that failure for
            // good.
            SawCallbacksFirst &= CallbacksThisStep == Steps;
        }
    }

    private sealed class Killer : Component
    {
        public SceneObject? Target;
        private int _frames;

        protected override void Update()
        {
            if (++_frames == 2)
            {
                Target!.Destroy();
                // Destroy merely marks the object; it must still count as alive for the rest of
                // this frame.
                Assert.False(Target.IsDestroyed);
            }
        }
    }

    private sealed class HidesOnAwake : Component
    {
        protected override void Awake() => SceneObject.SetActive(false);
    }

    private sealed class Thrower : Component
    {
        protected override void Start() => throw new InvalidOperationException("boom");
        protected override void Update() => throw new InvalidOperationException("boom");
        protected override void LateUpdate()
        {
            // Spares the first frame, so three frames give two late-update errors.
            if (Time.FrameCount > 1) throw new InvalidOperationException("boom");
        }
    }
}
