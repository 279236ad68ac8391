using Wrenfold.Engine.Animation;

namespace Wrenfold.Content.Character;

/// <summary>The gestures of the "Activities" layer, upper body only: felling, sawing and hammering.</summary>
internal static class ActivityClips
{
    private static readonly UpperBodyPose AxeReady = new(0, 8, 4, 40, 5, 25, 40, 5, 25, 30);

    /// <summary>A two-handed overhead chop: wind up over the right shoulder, strike down and forward, recover.</summary>
    public static AnimationClip Felling() => Gesture("Abattage", 1.3f,
    [
        (0f, AxeReady),
        (0.45f, new UpperBodyPose(24, -8, -6, 150, 10, 50, 165, 18, 55, -10)),
        (0.62f, new UpperBodyPose(-12, 20, 10, 30, 0, 10, 30, 0, 8, 33)),
        (0.78f, new UpperBodyPose(-14, 22, 10, 22, 0, 12, 20, 0, 10, 30)),
        (1f, AxeReady),
    ]);

    /// <summary>Both hands on the log, pushing it into the blade and drawing back.</summary>
    public static AnimationClip Sawing() => ClipSampler.Sample("Sciage", 1f, 24, t =>
    {
        var push = MathF.Sin(MathF.Tau * t);
        return new UpperBodyPose(0, 16 + (4 * push), 12, 45 + (15 * push), 8, 55 - (35 * push), 45 + (15 * push), 8, 55 - (35 * push), 10).Keys();
    });

    /// <summary>The right hand raises the hammer slowly and strikes fast; the left holds the piece.</summary>
    public static AnimationClip Hammering() => Gesture("Martelage", 0.75f,
    [
        (0f, new UpperBodyPose(-5, 14, 18, 35, 10, 55, 95, 10, 85, -20)),
        (0.55f, new UpperBodyPose(-6, 13, 18, 35, 10, 55, 112, 12, 95, -25)),
        (0.72f, new UpperBodyPose(-3, 20, 20, 35, 10, 55, 40, 6, 25, 20)),
        (0.85f, new UpperBodyPose(-4, 18, 19, 35, 10, 55, 50, 8, 35, 10)),
        (1f, new UpperBodyPose(-5, 14, 18, 35, 10, 55, 95, 10, 85, -20)),
    ]);

    private static AnimationClip Gesture(string name, float length, (float Phase, UpperBodyPose Pose)[] keys) =>
        ClipSampler.Sample(name, length, 32, t => UpperBodyPose.At(t / length, keys).Keys());
}
