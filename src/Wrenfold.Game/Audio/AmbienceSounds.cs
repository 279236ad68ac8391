using static Wrenfold.Audio.WorldSounds;
using static Wrenfold.Engine.Audio.Synthesis.Synth;

namespace Wrenfold.Audio;

/// <summary>Recipes for the world's bed: wind, leaves and birds.</summary>
internal static class AmbienceSounds
{
    /// <summary>Low filtered noise in slow gusts, with a thinner whistle on top; 12 s, made to loop.</summary>
    public static float[] Wind(Random random)
    {
        var body = Buffer(13.5f);
        Noise(body, random);
        LowPass(body, 380);
        LowPass(body, 380);
        Swell(body, random, 2.2f, 0.35f, 1);
        var air = Buffer(13.5f);
        Noise(air, random);
        BandPass(air, 900, 1.2f);
        Swell(air, random, 1.6f, 0.1f, 0.6f);
        Add(body, air, 0, 0.35f);
        var loop = SeamlessLoop(body, 1.5f);
        Normalize(loop, 0.6f);
        return loop;
    }

    /// <summary>Rustling leaves: a band of noise in quick flurries; 5 s, made to loop.</summary>
    public static float[] Leaves(Random random)
    {
        var rustle = Buffer(6f);
        Noise(rustle, random);
        BandPass(rustle, 2200, 0.7f);
        // Twice, so the hiss above the rustle falls away fast: it plays all game long.
        LowPass(rustle, 4500);
        LowPass(rustle, 4500);
        Swell(rustle, random, 0.25f, 0.15f, 1);
        Swell(rustle, random, 1.3f, 0.4f, 1);
        var loop = SeamlessLoop(rustle, 1f);
        Normalize(loop, 0.5f);
        return loop;
    }

    /// <summary>A short phrase of a few chirps: sine sweeps with a quick warble, each its own shape.</summary>
    public static float[] Bird(Random random)
    {
        var sound = Buffer(1.2f);
        var notes = 3 + random.Next(4);
        var at = 0.02f;
        var pitch = 2600 * Vary(random, 0.15f);
        for (var n = 0; n < notes && at < 1.05f; n++)
        {
            var length = 0.05f + (random.NextSingle() * 0.07f);
            var chirp = Buffer(length);
            var from = pitch * Vary(random, 0.1f);
            var to = from * (random.Next(2) == 0 ? 1.35f : 0.8f);
            var phase = 0f;
            for (var i = 0; i < chirp.Length; i++)
            {
                var x = i / (float)chirp.Length;
                var hz = from + ((to - from) * x) + (120 * MathF.Sin(MathF.Tau * 30 * x * length));
                phase += MathF.Tau * hz / Engine.Audio.AudioFormat.SampleRate;
                chirp[i] = MathF.Sin(phase) * MathF.Sin(MathF.PI * x);
            }
            Add(sound, chirp, Samples(at));
            at += length + 0.03f + (random.NextSingle() * 0.1f);
        }
        LowPass(sound, 6000);
        FadeEdges(sound, 0.002f, 0.05f);
        Normalize(sound, 0.35f);
        return sound;
    }
}
