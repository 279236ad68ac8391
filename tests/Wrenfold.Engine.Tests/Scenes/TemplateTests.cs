/*
 * Checks that a Template stays inert and that instantiating it yields deep, independent copies.
 * Cart builds the sample tree, and Settings holds one field for each kind of data to be copied:
 * plain values, collections and references to objects or components. References that point inside
 * the template must point to the matching parts of the copy.
 */
using System.Numerics;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Tests.Scenes;

public sealed class TemplateTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Settings : Component
    {
        public int Units = 3;
        public float[] Weights = [1, 2];
        public List<string> Tags = ["wood"];
        public Dictionary<string, int> Stock = new(StringComparer.OrdinalIgnoreCase) { ["plank"] = 1 };
        /// <summary>
        /// A collection of components tests redirection inside a container, not just in a plain
        /// field.
        /// </summary>
        public HashSet<Settings> Linked = [];
        public SceneObject? Handle;
        public Settings? Peer;
        public bool Started;

        protected override void Start() => Started = true;
    }

    private static Template Cart()
    {
        var template = new Template("Cart");
        var body = template.Root.AddComponent<Settings>();
        body.Units = 7;
        var handle = template.Root.CreateChild("Handle");
        handle.Transform.LocalPosition = new Vector3(0, 0, 1);
        handle.Layer = 2;
        var wheel = handle.CreateChild("Wheel");
        // The inactive wheel shows that a copy keeps ActiveSelf instead of waking its whole tree.
        wheel.SetActive(false);
        body.Handle = handle;
        body.Peer = handle.AddComponent<Settings>();
        body.Linked.Add(body.Peer);
        return template;
    }

    [Fact]
    public void A_template_is_inspectable_and_gets_no_callbacks()
    {
        var template = Cart();
        _host.LoadEmpty();
        // Gives the template a chance to be started by mistake; it belongs to no scene, so the
        // frame must pass it by.
        _host.Frame();

        var settings = template.Root.GetComponent<Settings>()!;
        Assert.Equal(7, settings.Units);
        Assert.False(settings.Started);
        Assert.Null(template.Root.Scene);
        Assert.False(template.Root.ActiveInHierarchy);
    }

    [Fact]
    public void Instantiate_copies_components_settings_and_children_and_redirects_inner_references()
    {
        var template = Cart();
        var scene = _host.LoadEmpty();
        var yard = scene.CreateObject("Yard");
        yard.Transform.Position = new Vector3(5, 0, 0);

        var copy = template.Instantiate(yard, new Vector3(1, 0, 2), Quaternion.Identity);

        Assert.Same(yard, copy.Parent);
        // The position is in world space even with a parent: yard stands at x = 5, yet the copy
        // ends up at x = 1.
        Assert.Equal(new Vector3(1, 0, 2), copy.Transform.Position);
        var settings = copy.GetComponent<Settings>()!;
        Assert.Equal(7, settings.Units);
        var handle = copy.FindChild("Handle")!;
        Assert.Same(handle, settings.Handle);
        Assert.Same(handle.GetComponent<Settings>(), settings.Peer);
        Assert.Equal(2, handle.Layer);
        // The handle keeps its local offset: (1, 0, 2) + (0, 0, 1) = (1, 0, 3).
        Assert.Equal(new Vector3(1, 0, 3), handle.Transform.Position);
        Assert.False(copy.FindChild("Wheel")!.ActiveSelf);
        _host.Frame();
        Assert.True(settings.Started);
    }

    [Fact]
    public void Copies_are_independent_of_the_template_and_of_each_other()
    {
        var template = Cart();
        var scene = _host.LoadEmpty();
        var first = scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var second = scene.Instantiate(template, Vector3.One, Quaternion.Identity);

        var a = first.GetComponent<Settings>()!;
        a.Units = 99;
        a.Weights[0] = 42;
        a.Tags.Add("plank");
        // On a dictionary shared with the template, this case-insensitive write would change plank
        // from 1 to 5 there as well.
        a.Stock["PLANK"] = 5;
        a.Linked.Clear();
        first.FindChild("Handle")!.Transform.LocalPosition = Vector3.Zero;

        // Edits to the first copy must reach neither the template nor its sibling, so both are
        // compared with the values set in Cart.
        foreach (var other in new[] { template.Root, second })
        {
            var settings = other.GetComponent<Settings>()!;
            Assert.Equal(7, settings.Units);
            Assert.Equal([1f, 2f], settings.Weights);
            Assert.Equal(["wood"], settings.Tags);
            Assert.Equal(1, settings.Stock["plank"]);
            // Each tree's set must hold the Settings of its own handle; a shallow copy would leave
            // the template's component in the second tree.
            Assert.Same(other.FindChild("Handle")!.GetComponent<Settings>(), Assert.Single(settings.Linked));
            Assert.Equal(new Vector3(0, 0, 1), other.FindChild("Handle")!.Transform.LocalPosition);
        }
    }
}
