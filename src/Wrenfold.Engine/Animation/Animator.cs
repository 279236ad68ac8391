using System.Numerics;
using Wrenfold.Engine.Platform;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Animation;

/// <summary>
/// Plays a <see cref="Controller"/> on the bones of a <see cref="Skeleton"/> found under this object. After
/// every component's update (in the late update) it runs each layer's state machine, blends the clips into a
/// pose and writes it to the bones, then calls the <see cref="IAnimatorIKHandler"/>s beside it once per layer
/// with an inverse-kinematics pass and pulls the hands to their goals. Parameters are addressed by
/// <see cref="StringToHash"/> identifiers; setting one the controller lacks does nothing. Evaluating a frame
/// allocates nothing.
/// </summary>
public sealed partial class Animator : Component
{
    /// <summary>What the animator plays; nothing moves while null.</summary>
    public AnimatorController? Controller;

    /// <summary>The bones it moves.</summary>
    public Skeleton? Skeleton;

    /// <summary>
    /// When on, the horizontal travel of the root bone in the bottom layer's clips moves this object instead,
    /// and the root bone stays over it; when off, the root bone moves as the clips say.
    /// </summary>
    public bool ApplyRootMotion = true;

    private AnimatorController? _boundController;
    private Skeleton? _boundSkeleton;
    private int[] _parameterIds = [];
    private AnimatorParameterType[] _parameterTypes = [];
    private float[] _values = [];
    private float[] _dampVelocities = [];
    private readonly Vector3[] _goalPositions = new Vector3[2];
    private readonly float[] _goalWeights = new float[2];

    /// <summary>Stable identifier of a parameter name (the same in every run); compute it once and keep it.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            var hash = 2166136261u;
            foreach (var c in name)
                hash = (hash ^ c) * 16777619u;
            return (int)hash;
        }
    }

    /// <summary>Whether the skeleton is a humanoid rig whose bones were all found.</summary>
    public bool IsHuman
    {
        get
        {
            EnsureBound();
            return _isHuman;
        }
    }

    /// <summary>The number of layers of the controller (0 without one).</summary>
    public int LayerCount => Controller?.Layers.Count ?? 0;

    /// <summary>The object of <paramref name="bone"/> on a humanoid rig; null otherwise.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        EnsureBound();
        if (!_isHuman)
            return null;
        return _bones[_boundSkeleton!.IndexOf(bone)];
    }

    /// <summary>Index of the layer named <paramref name="name"/>, or −1.</summary>
    public int GetLayerIndex(string name) => Controller?.GetLayerIndex(name) ?? -1;

    public float GetLayerWeight(int layerIndex)
    {
        EnsureBound();
        return (uint)layerIndex < (uint)_layerWeights.Length ? _layerWeights[layerIndex] : 0;
    }

    /// <summary>Sets a layer's weight, clamped to 0..1; the bottom layer keeps weight 1.</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        EnsureBound();
        if (layerIndex > 0 && layerIndex < _layerWeights.Length)
            _layerWeights[layerIndex] = Math.Clamp(weight, 0, 1);
    }

    public float GetFloat(int id) => Value(id);

    public void SetFloat(int id, float value) => SetValue(id, value, resetDamping: true);

    /// <summary>
    /// Moves the float <paramref name="id"/> towards <paramref name="value"/> along a critically damped curve that
    /// gets there in about <paramref name="dampTime"/> seconds; call it every frame with the frame's delta.
    /// </summary>
    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        var index = IndexOfParameter(id);
        if (index < 0)
            return;
        _values[index] = Smoothing.SmoothDamp(_values[index], value, ref _dampVelocities[index], dampTime, deltaTime);
    }

    public bool GetBool(int id) => Value(id) != 0;

    public void SetBool(int id, bool value) => SetValue(id, value ? 1 : 0, resetDamping: true);

    public int GetInteger(int id) => (int)Value(id);

    public void SetInteger(int id, int value) => SetValue(id, value, resetDamping: true);

    /// <summary>Where the inverse-kinematics pass pulls <paramref name="goal"/> (world space).</summary>
    public void SetIKPosition(AvatarGoal goal, Vector3 position) => _goalPositions[(int)goal] = position;

    public Vector3 GetIKPosition(AvatarGoal goal) => _goalPositions[(int)goal];

    /// <summary>
    /// How far, 0..1, <paramref name="goal"/> goes from its animated place to its position. Weights start at 0
    /// every frame: set them in <see cref="IAnimatorIKHandler.OnAnimatorIK"/>.
    /// </summary>
    public void SetIKPositionWeight(AvatarGoal goal, float weight) => _goalWeights[(int)goal] = Math.Clamp(weight, 0, 1);

    public float GetIKPositionWeight(AvatarGoal goal) => _goalWeights[(int)goal];

    protected override void Awake() => Bind();

    protected override void LateUpdate() => Evaluate(Time.DeltaTime);

    private float Value(int id)
    {
        var index = IndexOfParameter(id);
        return index < 0 ? 0 : _values[index];
    }

    private void SetValue(int id, float value, bool resetDamping)
    {
        var index = IndexOfParameter(id);
        if (index < 0)
            return;
        _values[index] = _parameterTypes[index] switch
        {
            AnimatorParameterType.Bool => value != 0 ? 1 : 0,
            AnimatorParameterType.Int => MathF.Round(value),
            _ => value,
        };
        if (resetDamping)
            _dampVelocities[index] = 0;
    }

    private int IndexOfParameter(int id)
    {
        EnsureBound();
        for (var i = 0; i < _parameterIds.Length; i++)
            if (_parameterIds[i] == id)
                return i;
        return -1;
    }

    private void EnsureBound()
    {
        if (!ReferenceEquals(Controller, _boundController) || !ReferenceEquals(Skeleton, _boundSkeleton))
            Bind();
    }

    /// <summary>Finds the bones and sets up the parameters and layers: everything that allocates, done once.</summary>
    private void Bind()
    {
        _boundController = Controller;
        _boundSkeleton = Skeleton;
        var parameters = Controller?.Parameters ?? [];
        _parameterIds = [.. parameters.Select(p => p.Id)];
        _parameterTypes = [.. parameters.Select(p => p.Type)];
        _values = [.. parameters.Select(p => p.DefaultValue)];
        _dampVelocities = new float[parameters.Count];
        BindBones();
        BindLayers();
    }
}
