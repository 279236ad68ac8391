/*
 * Checks how scenes are registered, loaded, searched and unloaded, using a TestHost that knows two
 * scenes, First and Second. Their builders attach recorders that write to the shared _journal, so
 * a test can load, step frames and then read the order of callbacks. Other tests look at the root
 * list, the log or thrown exceptions instead. Small private components at the end act from inside
 * callbacks, where loading and creating objects follow stricter rules.
 */
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Tests.Scenes;

public sealed class SceneTests : IDisposable
{
    private readonly List<string> _journal = [];
    private readonly TestHost _host;

    /// <summary>
    /// The builders capture _journal, which exists by now because field initializers run before the
    /// constructor body. They run when a scene is loaded, not when it is registered.
    /// </summary>
    public SceneTests() => _host = new TestHost(scenes =>
    {
        scenes.Register("First", scene =>
        {
            scene.CreateObject("one").AddRecorder(_journal, "one");
            scene.CreateObject("two");
            scene.CreateObject("three");
        });
        scenes.Register("Second", scene => scene.CreateObject("other").AddRecorder(_journal, "other"));
    });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Loading_by_name_builds_roots_in_order_and_destroys_the_previous_scene()
    {
        var first = _host.Load("First");
        Assert.Equal(["one", "two", "three"], first.RootObjects.Select(o => o.Name));
        _host.Frame();
        // Drops the callbacks from loading and running First, leaving just those caused by the
        // switch.
        _journal.Clear();

        var second = _host.Load("Second");

        // The old scene is torn down before the new one is built, and OnDisable comes before
        // OnDestroy. Building first would put the entries of "other" ahead.
        Assert.Equal(["one:OnDisable", "one:OnDestroy", "other:Awake", "other:OnEnable"], _journal);
        Assert.False(first.IsLoaded);
        Assert.Same(second, _host.Runtime.ActiveScene);
        Assert.Throws<InvalidOperationException>(() => first.CreateObject("late"));
    }

    [Fact]
    public void Unknown_and_duplicate_scene_names_fail_clearly()
    {
        var unknown = Assert.Throws<ArgumentException>(() => _host.Load("Nowhere"));
        Assert.Contains("Nowhere", unknown.Message);
        // The message also lists the registered names in order of registration, so a mistyped name
        // is easy to correct.
        Assert.Contains("First, Second", unknown.Message);
        Assert.Throws<ArgumentException>(() => _host.Runtime.Scenes.Register("First", _ => { }));
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_after_it()
    {
        _host.Load("First");
        // SceneSwitch asks for the load from its Update, so the request arrives while First is
        // still being stepped.
        _host.Scene.CreateObject("switch").AddComponent<SceneSwitch>();
        _host.Frame();
        Assert.Equal("Second", _host.Scene.Name);
        Assert.Contains("one:OnDestroy", _journal);
    }

    [Fact]
    public void Scene_services_are_disposed_with_the_scene()
    {
        var first = _host.Load("First");
        var service = new DisposableService();
        // Adding a service hands its lifetime to the scene: unloading First disposes it without a
        // call from the test.
        first.Services.Add(service);
        _host.Load("Second");
        Assert.True(service.Disposed);
    }

    [Fact]
    public void Lookups_search_self_ancestors_and_descendants_and_skip_inactive_unless_asked()
    {
        var scene = _host.LoadEmpty();
        var root = scene.CreateObject("root");
        var rootMark = root.AddComponent<Mark>();
        var middle = root.CreateChild("middle");
        var leaf = middle.CreateChild("leaf");
        var leafMark = leaf.AddComponent<Mark>();

        // The search starts at the object itself and then climbs. Middle has no Mark, so root's is
        // found, while leaf finds its own.
        Assert.Same(rootMark, middle.GetComponentInParent<Mark>());
        Assert.Same(leafMark, leaf.GetComponentInParent<Mark>());
        Assert.Same(leafMark, middle.GetComponentInChildren<Mark>());
        Assert.Null(middle.GetComponent<Mark>());

        middle.SetActive(false);
        // FindChild still returns the inactive middle, but the component search from there skips
        // it and the leaf below it.
        Assert.Null(root.FindChild("middle")!.GetComponentInChildren<Mark>());
        Assert.Same(leafMark, middle.GetComponentInChildren<Mark>(includeInactive: true));
        // Leaf is now inactive through middle, so its own Mark is passed over and the climb goes
        // on to the active root.
        Assert.Same(rootMark, leaf.GetComponentInParent<Mark>());
        Assert.Same(leafMark, leaf.GetComponentInParent<Mark>(includeInactive: true));
        var all = new List<Mark>();
        root.GetComponentsInChildren(all);
        Assert.Equal([rootMark], all);
        all.Clear();
        root.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal([rootMark, leafMark], all);
    }

    [Fact]
    public void An_object_made_by_a_destroy_callback_during_unload_is_refused_and_logged()
    {
        var first = _host.Load("First");
        first.CreateObject("phoenix").AddComponent<Phoenix>();
        _host.Load("Second");
        Assert.Empty(first.RootObjects);
        // Creating "ash" throws inside OnDestroy. The error is logged under the object's name and
        // the unload still finishes, leaving no roots behind.
        Assert.Contains(_host.Log.Entries, e => e.Source == "phoenix" && e.Message.Contains("unloaded"));
    }

    [Fact]
    public void Nothing_can_be_put_under_a_destroyed_object()
    {
        var scene = _host.Load("First");
        var gone = scene.RootObjects[0];
        gone.Destroy();
        // Destroy takes effect at the end of a frame, so this frame is needed before the object
        // counts as destroyed.
        _host.Frame();
        var two = scene.FindObject("two")!;
        var template = new Template("Plank");

        Assert.Throws<InvalidOperationException>(() => two.Transform.SetParent(gone.Transform));
        Assert.Throws<InvalidOperationException>(() => scene.CreateObject("child", gone));
        Assert.Throws<InvalidOperationException>(() => template.Instantiate(gone, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity));
        // The refused calls must leave nothing half done: two is still a root, and only two and
        // three remain, with no stray "child" or "Plank".
        Assert.Same(two, scene.RootObjects[0]);
        Assert.Equal(2, scene.RootObjects.Count);
    }

    [Fact]
    public void Find_object_searches_depth_first_and_skips_inactive_objects_unless_asked()
    {
        var scene = _host.LoadEmpty();
        var yard = scene.CreateObject("yard");
        // This cart sits two levels down under the first root, while the next one is a root
        // itself. Depth-first order finds the deep one first; a breadth-first search would return
        // the other.
        var deep = scene.CreateObject("cart", scene.CreateObject("shed", yard));
        var later = scene.CreateObject("cart");
        var hidden = scene.CreateObject("barrow");
        var underHidden = scene.CreateObject("wheel", hidden);
        hidden.SetActive(false);

        Assert.Same(deep, scene.FindObject("cart"));
        deep.SetActive(false);
        Assert.Same(later, scene.FindObject("cart"));
        Assert.Same(deep, scene.FindObject("cart", includeInactive: true));
        Assert.Null(scene.FindObject("barrow"));
        // Wheel is active itself but lies under the hidden barrow, and it is activity in the
        // hierarchy that counts.
        Assert.Null(scene.FindObject("wheel"));
        Assert.Same(underHidden, scene.FindObject("wheel", includeInactive: true));
        Assert.Null(scene.FindObject("well", includeInactive: true));
    }

    private sealed class Mark : Component;

    private sealed class Phoenix : Component
    {
        /// <summary>
        /// Scene is still set during OnDestroy, so the call reaches the scene and is refused there.
        /// </summary>
        protected override void OnDestroy() => Scene!.CreateObject("ash");
    }

    private sealed class SceneSwitch : Component
    {
        protected override void Update()
        {
            // If Load did not throw, the failed assertion would skip the deferred request below,
            // and the outer test would find First still active.
            Assert.Throws<InvalidOperationException>(() => Runtime.Scenes.Load("Second"));
            Runtime.Scenes.LoadAtEndOfFrame("Second");
            Assert.Equal("First", Scene!.Name);
        }
    }

    private sealed class DisposableService : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }
}
