namespace Wrenfold.Engine.Animation;

/// <summary>
/// The bones an animator moves, by object name, parents before children, the first being the root bone (the
/// hips); and, for a humanoid rig, which of them is which <see cref="HumanBone"/>. Shared by every character
/// built on it; the animator finds the named objects under its own object.
/// </summary>
public sealed class Skeleton
{
    private static readonly int HumanBoneCount = Enum.GetValues<HumanBone>().Length;

    private readonly string[] _boneNames;
    private readonly int[] _humanBones;

    /// <param name="boneNames">Distinct object names, parents before children.</param>
    /// <param name="humanBones">The name of every <see cref="HumanBone"/>, or null for a rig that is not humanoid.</param>
    public Skeleton(IReadOnlyList<string> boneNames, IReadOnlyDictionary<HumanBone, string>? humanBones = null)
    {
        ArgumentNullException.ThrowIfNull(boneNames);
        if (boneNames.Count == 0)
            throw new ArgumentException("A skeleton needs at least one bone.", nameof(boneNames));
        _boneNames = [.. boneNames];
        if (_boneNames.Distinct(StringComparer.Ordinal).Count() != _boneNames.Length)
            throw new ArgumentException("Bone names must be distinct.", nameof(boneNames));
        _humanBones = new int[HumanBoneCount];
        Array.Fill(_humanBones, -1);
        if (humanBones is null)
            return;
        for (var bone = 0; bone < HumanBoneCount; bone++)
        {
            if (!humanBones.TryGetValue((HumanBone)bone, out var name))
                throw new ArgumentException($"A humanoid rig names every human bone; {(HumanBone)bone} is missing.", nameof(humanBones));
            _humanBones[bone] = IndexOf(name);
            if (_humanBones[bone] < 0)
                throw new ArgumentException($"Human bone {(HumanBone)bone} names '{name}', which is not a bone.", nameof(humanBones));
        }
        IsHumanoid = true;
    }

    public IReadOnlyList<string> BoneNames => _boneNames;

    public int BoneCount => _boneNames.Length;

    /// <summary>Whether every <see cref="HumanBone"/> is mapped to a bone.</summary>
    public bool IsHumanoid { get; }

    /// <summary>Index of the bone named <paramref name="name"/>, or −1.</summary>
    public int IndexOf(string name) => Array.IndexOf(_boneNames, name);

    /// <summary>Index of <paramref name="bone"/>'s bone, or −1 when the rig is not humanoid.</summary>
    public int IndexOf(HumanBone bone) => _humanBones[(int)bone];
}
