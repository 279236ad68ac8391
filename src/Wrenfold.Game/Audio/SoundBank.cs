using System.Diagnostics;
using Wrenfold.Engine.Audio;

namespace Wrenfold.Audio;

/// <summary>
/// Every sound of the game, synthesised once and kept: a few variants of each one-shot (chosen at random when
/// played, with a little pitch spread, so repeats never sound the same) and one take of each loop.
/// </summary>
public sealed class SoundBank
{
    private const int OneShotVariants = 4;
    private const int BirdVariants = 6;

    private readonly AudioClip[][] _clips;

    private SoundBank(AudioClip[][] clips, TimeSpan buildTime)
    {
        _clips = clips;
        BuildTime = buildTime;
    }

    /// <summary>How long the synthesis took.</summary>
    public TimeSpan BuildTime { get; }

    /// <summary>The variants of <paramref name="id"/>.</summary>
    public IReadOnlyList<AudioClip> Variants(SoundId id) => _clips[(int)id];

    /// <summary>One variant of <paramref name="id"/>, chosen by <paramref name="random"/>.</summary>
    public AudioClip Pick(SoundId id, Random random)
    {
        var clips = _clips[(int)id];
        return clips[random.Next(clips.Length)];
    }

    /// <summary>Synthesises the whole bank with a fixed seed (the same sounds every run).</summary>
    public static SoundBank Build()
    {
        var watch = Stopwatch.StartNew();
        var ids = Enum.GetValues<SoundId>();
        var clips = new AudioClip[ids.Length][];
        // Each sound has its own seed, so they can be made in parallel and still be the same every run.
        Parallel.ForEach(ids, id =>
        {
            var recipe = Recipe(id);
            var count = id switch
            {
                SoundId.TreeFall or SoundId.SaveChime or SoundId.Refusal or SoundId.Shutter => 2,
                SoundId.CartRoll or SoundId.SawmillHum or SoundId.SawBuzz or SoundId.Wind or SoundId.Leaves => 1,
                SoundId.Bird => BirdVariants,
                _ => OneShotVariants,
            };
            var variants = new AudioClip[count];
            for (var v = 0; v < count; v++)
                variants[v] = new AudioClip($"{id} {v + 1}", recipe(new Random((1000 * (int)id) + v + 1)));
            clips[(int)id] = variants;
        });
        return new SoundBank(clips, watch.Elapsed);
    }

    private static Func<Random, float[]> Recipe(SoundId id) => id switch
    {
        SoundId.Chop => WorldSounds.Chop,
        SoundId.TreeFall => WorldSounds.TreeFall,
        SoundId.StepGrass => WorldSounds.StepGrass,
        SoundId.StepWood => WorldSounds.StepWood,
        SoundId.PickUp => WorldSounds.PickUp,
        SoundId.PutDown => WorldSounds.PutDown,
        SoundId.CartLoad => WorldSounds.CartLoad,
        SoundId.CartRoll => WorldSounds.CartRoll,
        SoundId.Hitch => WorldSounds.Hitch,
        SoundId.SawmillHum => WorldSounds.SawmillHum,
        SoundId.SawBuzz => WorldSounds.SawBuzz,
        SoundId.PlanksOut => WorldSounds.PlanksOut,
        SoundId.Chest => WorldSounds.Chest,
        SoundId.HammerKnock => WorldSounds.HammerKnock,
        SoundId.PieceSettle => WorldSounds.PieceSettle,
        SoundId.PieceCrack => WorldSounds.PieceCrack,
        SoundId.PieceSlide => WorldSounds.PieceSlide,
        SoundId.Door => WorldSounds.Door,
        SoundId.ButtonHover => InterfaceSounds.ButtonHover,
        SoundId.ButtonClick => InterfaceSounds.ButtonClick,
        SoundId.Refusal => InterfaceSounds.Refusal,
        SoundId.SaveChime => InterfaceSounds.SaveChime,
        SoundId.Shutter => InterfaceSounds.Shutter,
        SoundId.Wind => AmbienceSounds.Wind,
        SoundId.Bird => AmbienceSounds.Bird,
        SoundId.Leaves => AmbienceSounds.Leaves,
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, null),
    };
}
