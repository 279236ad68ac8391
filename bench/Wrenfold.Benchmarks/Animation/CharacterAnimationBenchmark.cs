using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wrenfold.Content.Character;
using Wrenfold.Core;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Benchmarks.Animation;

/// <summary>
/// One headless frame of a scene holding one character: its driver, its animator's two layers and the hands'
/// pass, walking at 2.6 m/s with empty hands, carrying a load (both hands' goals) or felling (the activity
/// layer and the left hand on the axe).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CharacterAnimationBenchmark
{
    private TestHost _host = null!;
    private SceneObject _root = null!;

    [Params(CharacterActivity.None, CharacterActivity.Harvest)]
    public CharacterActivity Activity { get; set; }

    [Params(false, true)]
    public bool Carrying { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        var scene = _host.LoadEmpty();
        _root = scene.CreateObject("Personnage");
        _root.AddComponent<CharacterController>();
        var filter = _root.AddComponent<Filter>();
        filter.Carry = Carrying;
        filter.Doing = Activity;
        scene.CreateObject("CarryAnchor", _root).Transform.LocalPosition = new Vector3(0, 0.98f, 0.42f);
        CharacterModel.Attach(_root);
        for (var i = 0; i < 120; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        _root.Transform.Position += new Vector3(0, 0, 2.6f / 60);
        _host.Frame(1f / 60);
    }

    private sealed class Filter : LocomotionConstraint
    {
        public bool Carry;
        public CharacterActivity Doing;

        public override float SpeedScale => 1;

        public override bool AllowsRunning => true;

        public override bool UsesCarryPose => Carry;

        public override CharacterActivity Activity => Doing;
    }
}
