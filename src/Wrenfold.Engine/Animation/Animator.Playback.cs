/*
 * Turns a controller's layers into one skeleton pose per Evaluate call. BindBones and then
 * BindLayers size the arrays, record the rest pose and resolve curves to bone indices; playback
 * relies on the pose arrays matching _bones in length and order. Evaluate starts from the rest
 * pose, and PlayLayer advances, samples and blends each layer into it from the bottom up. The
 * object is then moved by the root travel, the bones are written and the hands are solved. Layers
 * share the scratch poses, so one must be finished before the next begins.
 */
using System.Numerics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// Indexed as the skeleton's BoneNames; an entry is null when no child of that name was found.
    /// Index 0 is treated as the root bone.
    /// </summary>
    private Transform?[] _bones = [];
    /// <summary>
    /// Local transforms read at bind time, so whatever pose the bones hold then becomes the rest
    /// pose.
    /// </summary>
    private Quaternion[] _restRotations = [];
    private Vector3[] _restPositions = [];
    /// <summary>
    /// ReachFor uses arm bones without null checks and relies on this being true only when each
    /// HumanBone has its object.
    /// </summary>
    private bool _isHuman;

    // The pose being built and three scratch poses (a state, its blend partner, the state faded from).
    private Quaternion[] _poseRotations = [];
    private Vector3[] _posePositions = [];
    private Quaternion[] _stateRotations = [];
    private Vector3[] _statePositions = [];
    private Quaternion[] _partnerRotations = [];
    private Vector3[] _partnerPositions = [];
    private Quaternion[] _fadeRotations = [];
    private Vector3[] _fadePositions = [];

    private LayerPlayback[] _playback = [];
    /// <summary>
    /// Layer 0 starts at 1 and SetLayerWeight refuses to change it.
    /// </summary>
    private float[] _layerWeights = [];
    /// <summary>
    /// A null mask lets the layer affect the whole skeleton.
    /// </summary>
    private bool[]?[] _masks = [];
    // For each layer, state and motion: the bone each curve of the clip drives (−1 when it is not in the skeleton).
    private int[][][][] _curveBones = [];
    private Dictionary<AnimatorState, int>[] _stateIndices = [];

    /// <summary>The state <paramref name="layerIndex"/> plays (or fades into); null without a controller.</summary>
    public AnimatorState? GetCurrentState(int layerIndex)
    {
        EnsureBound();
        // The cast turns −1 into 4294967295, so one comparison rejects negative and too large
        // indices alike.
        return (uint)layerIndex < (uint)_playback.Length
            ? Controller!.Layers[layerIndex].States[_playback[layerIndex].Current]
            : null;
    }

    /// <summary>How far the current state of <paramref name="layerIndex"/> is through its cycle, 0..1 (footsteps, a tool's strike).</summary>
    public float GetNormalizedTime(int layerIndex)
    {
        EnsureBound();
        // During a crossfade this is the incoming state's time, which restarted at 0.
        return (uint)layerIndex < (uint)_playback.Length ? _playback[layerIndex].CurrentTime : 0;
    }

    /// <summary>Whether <paramref name="layerIndex"/> is crossfading between two states.</summary>
    public bool IsInTransition(int layerIndex)
    {
        EnsureBound();
        return (uint)layerIndex < (uint)_playback.Length && _playback[layerIndex].Previous >= 0;
    }

    /// <summary>Advances the layers by <paramref name="deltaTime"/>, poses the bones and runs the hands' pass.</summary>
    internal void Evaluate(float deltaTime)
    {
        EnsureBound();
        if (Controller is null || _bones.Length == 0)
            return;
        deltaTime = MathF.Max(deltaTime, 0);
        // Starting from rest keeps blends from piling up between frames, and bones that no layer
        // touches return to their rest pose.
        Array.Copy(_restRotations, _poseRotations, _bones.Length);
        Array.Copy(_restPositions, _posePositions, _bones.Length);
        var rootTravel = Vector3.Zero;
        for (var layer = 0; layer < _playback.Length; layer++)
        {
            // Each layer blends over what the lower ones left in the pose arrays, so the order
            // matters.
            var travel = PlayLayer(layer, deltaTime);
            if (layer == 0)
                rootTravel = travel;
        }
        // Must precede the write below, because it takes the horizontal travel out of the root
        // bone's pose.
        if (ApplyRootMotion)
            MoveByRootMotion(rootTravel);
        for (var i = 0; i < _bones.Length; i++)
            _bones[i]?.SetLocalPositionAndRotation(_posePositions[i], _poseRotations[i]);
        // Runs after the write because the solver works from the bones' transforms, not from the
        // pose arrays.
        if (_isHuman)
            RunInverseKinematics();
    }

    private Vector3 PlayLayer(int layer, float deltaTime)
    {
        // By reference, so that changes reach the array element and not a copy of the struct.
        ref var playback = ref _playback[layer];
        var states = Controller!.Layers[layer].States;
        // Transitions are tested only while no fade runs, so a crossfade finishes before another
        // can begin.
        if (playback.Previous < 0)
            TryStartTransition(layer, ref playback, states[playback.Current]);

        // Time and transitions run on a layer faded out, so it comes back in step; only its pose is skipped.
        var weight = _layerWeights[layer];
        // Read after TryStartTransition, which may have changed Current.
        var current = states[playback.Current];
        var travel = Advance(layer, playback.Current, current, ref playback.CurrentTime, deltaTime);
        var mask = _masks[layer];
        if (weight > 0)
            SampleState(layer, playback.Current, current, playback.CurrentTime, mask, _stateRotations, _statePositions);
        if (playback.Previous >= 0)
        {
            var previous = states[playback.Previous];
            // A fade of 0.25 s with frames of 0.05 s moves by 0.2 a frame, the first step falling
            // in the frame that starts it. A duration of zero completes at once and avoids the
            // division.
            playback.Fade = playback.FadeDuration > 0 ? MathF.Min(1, playback.Fade + (deltaTime / playback.FadeDuration)) : 1;
            var previousTravel = Advance(layer, playback.Previous, previous, ref playback.PreviousTime, deltaTime);
            travel = Vector3.Lerp(previousTravel, travel, playback.Fade);
            if (playback.Fade >= 1)
            {
                // The fade is over, so the incoming state's sampled pose stands as it is.
                playback.Previous = -1;
            }
            else if (weight > 0)
            {
                SampleState(layer, playback.Previous, previous, playback.PreviousTime, mask, _fadeRotations, _fadePositions);
                // Blend writes into its first pose, so the outgoing state goes first and Fade
                // measures the way to the incoming one. The result is copied back because the
                // layer blend below reads the state arrays.
                Blend(_fadeRotations, _fadePositions, _stateRotations, _statePositions, playback.Fade, mask);
                Array.Copy(_fadeRotations, _stateRotations, _bones.Length);
                Array.Copy(_fadePositions, _statePositions, _bones.Length);
            }
        }
        if (weight > 0)
            Blend(_poseRotations, _posePositions, _stateRotations, _statePositions, weight, mask);
        return travel * weight;
    }

    /// <summary>
    /// The first transition in list order whose conditions hold wins; the current state is kept as
    /// Previous before it is replaced.
    /// </summary>
    private void TryStartTransition(int layer, ref LayerPlayback playback, AnimatorState state)
    {
        // Index loops: the lists are read-only interfaces, whose enumerators would be boxed every frame.
        for (var t = 0; t < state.Transitions.Count; t++)
        {
            var transition = state.Transitions[t];
            if (!ConditionsHold(transition))
                continue;
            playback.Previous = playback.Current;
            playback.PreviousTime = playback.CurrentTime;
            // The lookup finds the destination because BindLayers rejects transitions that leave
            // the layer.
            playback.Current = _stateIndices[layer][transition.Destination];
            playback.CurrentTime = 0;
            playback.Fade = 0;
            playback.FadeDuration = transition.Duration;
            return;
        }
    }

    /// <summary>
    /// All conditions must hold, so a transition without any is taken at the first test. A
    /// parameter the controller lacks reads as 0.
    /// </summary>
    private bool ConditionsHold(AnimatorTransition transition)
    {
        for (var c = 0; c < transition.Conditions.Count; c++)
            if (!transition.Conditions[c].Holds(Value(transition.Conditions[c].ParameterId)))
                return false;
        return true;
    }

    /// <summary>Moves a state's normalised time on by a frame and returns the root bone's travel meanwhile.</summary>
    private Vector3 Advance(int layer, int stateIndex, AnimatorState state, ref float normalizedTime, float deltaTime)
    {
        var motions = state.Motions;
        if (motions.Count == 0)
            return Vector3.Zero;
        var (first, second, blend) = BlendPair(state);
        // Both clips share one normalised time, so the cycle length is blended too: 1 s and 0.5 s
        // at blend 0.5 give 0.75 s.
        var length = float.Lerp(motions[first].Clip.Length, motions[second].Clip.Length, blend);
        var from = normalizedTime;
        // Left unwrapped so that RootTravel can count cycle ends. From 0.9, a 0.1 s frame at speed
        // and scale 1 over 0.5 s gives 1.1, stored as 0.1 when looping and as 1 when not.
        var to = from + (deltaTime * state.Speed * PlaybackScale(state) / length);
        // A state holds its end only when all of its clips do; looping ones keep their time small.
        normalizedTime = motions[first].Clip.Looping ? to - MathF.Floor(to) : MathF.Min(to, 1);
        // Only the bottom layer can move the object.
        if (layer != 0)
            return Vector3.Zero;
        var bones = _curveBones[layer][stateIndex];
        var travel = RootTravel(motions[first].Clip, bones[first], from, to);
        return blend > 0 ? Vector3.Lerp(travel, RootTravel(motions[second].Clip, bones[second], from, to), blend) : travel;
    }

    /// <summary>Horizontal travel of the root bone in <paramref name="clip"/> between two normalised times.</summary>
    private static Vector3 RootTravel(AnimationClip clip, int[] curveBones, float from, float to)
    {
        for (var c = 0; c < curveBones.Length; c++)
        {
            var curve = clip.Curves[c];
            // Takes the first curve that drives bone 0 and has positions; unbound curves are −1
            // and are passed over.
            if (curveBones[c] != 0 || !curve.HasPositions)
                continue;
            var start = curve.SamplePosition(clip.LocalTime(from * clip.Length), Vector3.Zero);
            var end = curve.SamplePosition(clip.LocalTime(to * clip.Length), Vector3.Zero);
            var travel = end - start;
            // Each wrap of a looping clip adds one whole cycle's travel.
            if (clip.Looping)
            {
                // Sampled at Length directly, since LocalTime would wrap it to 0. With an even 2
                // units per cycle, going from 0.9 to 1.1 samples 1.8 and 0.2, a difference of
                // −1.6; one wrap adds 2 and gives 0.4.
                var cycle = curve.SamplePosition(clip.Length, Vector3.Zero) - curve.SamplePosition(0, Vector3.Zero);
                travel += cycle * (MathF.Floor(to) - MathF.Floor(from));
            }
            // Height is dropped here and stays in the root bone's own pose.
            return travel with { Y = 0 };
        }
        return Vector3.Zero;
    }

    private void MoveByRootMotion(Vector3 travel)
    {
        Transform.Position += Transform.TransformVector(travel);
        // Back to rest in X and Z, or the same travel would show twice, in the object and in the
        // bone.
        _posePositions[0].X = _restPositions[0].X;
        _posePositions[0].Z = _restPositions[0].Z;
    }

    /// <summary>
    /// With outer thresholds 2 and 6, a value of 1 plays at half speed, 9 at 1.5 times and 4
    /// unchanged. The tests against zero keep the divisors positive.
    /// </summary>
    private float PlaybackScale(AnimatorState state)
    {
        if (!state.ScaleOutsideThresholds)
            return 1;
        var value = MathF.Max(Value(state.BlendParameterId), 0);
        var first = state.Motions[0].Threshold;
        var last = state.Motions[^1].Threshold;
        if (value < first && first > 0)
            return value / first;
        return value > last && last > 0 ? value / last : 1;
    }

    /// <summary>The two neighbouring motions the blend parameter falls between, and how far towards the second.</summary>
    private (int First, int Second, float Blend) BlendPair(AnimatorState state)
    {
        var motions = state.Motions;
        // Needs at least one motion; Advance and SampleState return early for empty states.
        if (motions.Count == 1)
            return (0, 0, 0);
        var value = Value(state.BlendParameterId);
        if (value <= motions[0].Threshold)
            return (0, 0, 0);
        // Expects ascending thresholds: with 0, 2 and 6, a value of 3 gives (1, 2, 0.25). The
        // value is at or above the lower threshold and strictly below the upper, so equal
        // neighbours never cause a division by zero.
        for (var i = 1; i < motions.Count; i++)
            if (value < motions[i].Threshold)
                return (i - 1, i, (value - motions[i - 1].Threshold) / (motions[i].Threshold - motions[i - 1].Threshold));
        return (motions.Count - 1, motions.Count - 1, 0);
    }

    /// <summary>
    /// Fills the whole target pose, masked or not, and uses the partner arrays as scratch, so those
    /// must not be passed as the target.
    /// </summary>
    private void SampleState(int layer, int stateIndex, AnimatorState state, float normalizedTime, bool[]? mask,
        Quaternion[] rotations, Vector3[] positions)
    {
        if (state.Motions.Count == 0)
        {
            // An empty state shows the pose of the layers below.
            Array.Copy(_poseRotations, rotations, _bones.Length);
            Array.Copy(_posePositions, positions, _bones.Length);
            return;
        }
        var (first, second, blend) = BlendPair(state);
        var bones = _curveBones[layer][stateIndex];
        SampleClip(state.Motions[first].Clip, bones[first], normalizedTime, rotations, positions);
        if (blend <= 0)
            return;
        SampleClip(state.Motions[second].Clip, bones[second], normalizedTime, _partnerRotations, _partnerPositions);
        // Bones outside the mask keep the first clip's pose, which the layer blend then skips.
        Blend(rotations, positions, _partnerRotations, _partnerPositions, blend, mask);
    }

    /// <summary>The clip's pose at a normalised time: its curves over the rest pose.</summary>
    private void SampleClip(AnimationClip clip, int[] curveBones, float normalizedTime, Quaternion[] rotations, Vector3[] positions)
    {
        // Clears what the last use of these shared arrays left, so bones without a curve show the
        // rest pose.
        Array.Copy(_restRotations, rotations, _bones.Length);
        Array.Copy(_restPositions, positions, _bones.Length);
        var time = clip.LocalTime(normalizedTime * clip.Length);
        for (var c = 0; c < curveBones.Length; c++)
        {
            var bone = curveBones[c];
            if (bone < 0)
                continue;
            var curve = clip.Curves[c];
            rotations[bone] = curve.SampleRotation(time);
            // The position passed in is still the rest position, unless an earlier curve drove the
            // same bone.
            positions[bone] = curve.SamplePosition(time, positions[bone]);
        }
    }

    /// <summary>Moves <paramref name="rotations"/>/<paramref name="positions"/> towards the other pose by <paramref name="t"/> on the masked bones.</summary>
    private void Blend(Quaternion[] rotations, Vector3[] positions, Quaternion[] towardsRotations, Vector3[] towardsPositions,
        float t, bool[]? mask)
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            if (mask is not null && !mask[i])
                continue;
            // A full blend copies the rotation exactly and spares the Slerp.
            rotations[i] = t >= 1 ? towardsRotations[i] : Quaternion.Slerp(rotations[i], towardsRotations[i], t);
            positions[i] = Vector3.Lerp(positions[i], towardsPositions[i], t);
        }
    }

    private void BindBones()
    {
        var skeleton = Skeleton;
        // Without a skeleton the arrays are empty, and Evaluate returns before touching them.
        var count = skeleton?.BoneCount ?? 0;
        _bones = new Transform?[count];
        _restRotations = new Quaternion[count];
        _restPositions = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var bone = SceneObject.FindChild(skeleton!.BoneNames[i])?.Transform;
            _bones[i] = bone;
            _restRotations[i] = bone?.LocalRotation ?? Quaternion.Identity;
            _restPositions[i] = bone?.LocalPosition ?? Vector3.Zero;
        }
        _isHuman = skeleton is { IsHumanoid: true } && Enum.GetValues<HumanBone>().All(b => _bones[skeleton.IndexOf(b)] is not null);
        _poseRotations = new Quaternion[count];
        _posePositions = new Vector3[count];
        _stateRotations = new Quaternion[count];
        _statePositions = new Vector3[count];
        _partnerRotations = new Quaternion[count];
        _partnerPositions = new Vector3[count];
        _fadeRotations = new Quaternion[count];
        _fadePositions = new Vector3[count];
    }

    /// <summary>
    /// Must run after BindBones, because masks and curve indices are built from _bones.
    /// </summary>
    private void BindLayers()
    {
        var layers = Controller?.Layers ?? [];
        _playback = new LayerPlayback[layers.Count];
        _layerWeights = new float[layers.Count];
        _masks = new bool[]?[layers.Count];
        _curveBones = new int[layers.Count][][][];
        _stateIndices = new Dictionary<AnimatorState, int>[layers.Count];
        for (var layer = 0; layer < layers.Count; layer++)
        {
            var definition = layers[layer];
            // Playback starts in the layer's first state; Previous needs −1 because its default of
            // 0 is a valid state index.
            _playback[layer] = new LayerPlayback { Previous = -1 };
            _layerWeights[layer] = layer == 0 ? 1 : definition.DefaultWeight;
            // Names are resolved to one flag per bone here, so no frame has to look them up.
            _masks[layer] = definition.Mask is { } mask
                ? [.. Enumerable.Range(0, _bones.Length).Select(i => mask.Contains(Skeleton!.BoneNames[i]))]
                : null;
            // Compared by reference, so two states with equal content keep separate indices.
            var indices = new Dictionary<AnimatorState, int>(ReferenceEqualityComparer.Instance);
            for (var s = 0; s < definition.States.Count; s++)
                indices[definition.States[s]] = s;
            // Checked while binding, so a bad destination fails here and not when its transition
            // is first taken.
            foreach (var state in definition.States)
                foreach (var transition in state.Transitions)
                    if (!indices.ContainsKey(transition.Destination))
                        throw new InvalidOperationException(
                            $"Layer '{definition.Name}': '{state.Name}' leads to '{transition.Destination.Name}', which is not one of its states.");
            _stateIndices[layer] = indices;
            // Follows the order of States, Motions and Curves, so playback can use the same
            // indices in both.
            _curveBones[layer] = [.. definition.States.Select(state => state.Motions.Select(m => CurveBones(m.Clip)).ToArray())];
        }
    }

    private int[] CurveBones(AnimationClip clip) =>
        [.. clip.Curves.Select(curve => Skeleton is null || _bones.Length == 0 ? -1 : IndexOfBound(curve.Bone))];

    /// <summary>
    /// Also −1 when the skeleton has the bone but no object was found for it.
    /// </summary>
    private int IndexOfBound(string bone)
    {
        var index = Skeleton!.IndexOf(bone);
        return index >= 0 && _bones[index] is not null ? index : -1;
    }

    private struct LayerPlayback
    {
        public int Current;
        /// <summary>
        /// A share of the cycle, not seconds.
        /// </summary>
        public float CurrentTime;
        /// <summary>
        /// −1 when no fade runs; PreviousTime, Fade and FadeDuration then mean nothing.
        /// </summary>
        public int Previous;
        public float PreviousTime;
        /// <summary>
        /// The incoming state's share, from 0 to 1.
        /// </summary>
        public float Fade;
        public float FadeDuration;
    }
}
