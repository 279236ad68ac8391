/*
 * Synthesises the interface's one-shots as arrays of samples. SoundBank calls each public recipe
 * with a seeded Random; the recipe mixes tones or filtered noise into a buffer, shapes it over
 * time, and ends with Normalize, whose level sets how loud the sounds are against one another
 * before playback volume. Later steps work on the whole buffer, so layers that need their own
 * decay are built apart and then added.
 */
using static Wrenfold.Audio.WorldSounds;
using static Wrenfold.Engine.Audio.Synthesis.Synth;

namespace Wrenfold.Audio;

/// <summary>Recipes for the interface: soft ticks for buttons, a low buzz for a refusal, a chime for a save, a shutter for F12.</summary>
internal static class InterfaceSounds
{
    public static float[] ButtonHover(Random random)
    {
        var sound = Buffer(0.06f);
        // The pitch starts between 1470 and 1530 Hz and glides down to 1400.
        Tone(sound, 1500 * Vary(random, 0.02f), 1400);
        Envelope(sound, 0.002f, 0.012f);
        FadeEdges(sound, 0.001f, 0.02f);
        Normalize(sound, 0.25f);
        return sound;
    }

    public static float[] ButtonClick(Random random)
    {
        var sound = Buffer(0.1f);
        Tone(sound, 1050 * Vary(random, 0.02f), 900);
        Tone(sound, 2100, 1800, 0.3f);
        Envelope(sound, 0.001f, 0.02f);
        LowPass(sound, 5000);
        FadeEdges(sound, 0.0005f, 0.03f);
        Normalize(sound, 0.45f);
        return sound;
    }

    /// <summary>A short, low, soft buzz: two detuned tones with a few odd partials, rounded off.</summary>
    public static float[] Refusal(Random random)
    {
        var sound = Buffer(0.24f);
        // The pair beats at 155 - 150 = 5 Hz, a little over one beat in 0.24 s. Odd partials 1, 3,
        // 5 and 7 at levels 1, 1/3, 1/5 and 1/7 give the buzz its edge.
        foreach (var hz in new[] { 150f, 155f })
        {
            for (var partial = 1; partial <= 7; partial += 2)
                Tone(sound, hz * partial, hz * partial * 0.98f, 1f / partial);
        }
        LowPass(sound, 1200);
        // Half a sine as the envelope: zero at the first sample, full in the middle and near zero
        // at the last, so no separate edge fade is needed.
        for (var i = 0; i < sound.Length; i++)
            sound[i] *= MathF.Sin(MathF.PI * i / sound.Length);
        Normalize(sound, 0.4f);
        return sound;
    }

    /// <summary>Two bell notes a fifth apart: bright but rounded.</summary>
    public static float[] SaveChime(Random random)
    {
        var sound = Buffer(1.4f);
        Add(sound, Bell(880, 1.2f));
        // The second note starts at 0.12 s and lasts 1.2 s, so it ends at 1.32 s, inside the 1.4 s
        // buffer.
        Add(sound, Bell(1318.5f, 1.2f), Samples(0.12f), 0.8f);
        LowPass(sound, 7000);
        Normalize(sound, 0.45f);
        return sound;
    }

    public static float[] Shutter(Random random)
    {
        var sound = Buffer(0.2f);
        // Two clicks 70 ms apart, the second with softer noise; each draws fresh noise, so they
        // differ.
        foreach (var at in new[] { 0f, 0.07f })
        {
            var click = Buffer(0.05f);
            Noise(click, random);
            BandPass(click, 2400, 1.2f);
            Envelope(click, 0.0005f, 0.006f);
            Add(sound, click, Samples(at), at == 0 ? 1 : 0.7f);
            var body = Buffer(0.05f);
            Tone(body, 620, 560);
            Envelope(body, 0.0005f, 0.012f);
            Add(sound, body, Samples(at), 0.5f);
        }
        LowPass(sound, 6000);
        FadeEdges(sound, 0.0005f, 0.02f);
        Normalize(sound, 0.45f);
        return sound;
    }

    private static float[] Bell(float hz, float seconds)
    {
        var bell = Buffer(seconds);
        // Each partial gets its own buffer because its envelope must not touch the others: the
        // higher ones die sooner. For 880 Hz they lie at 880, about 2429 and 4752 Hz.
        foreach (var (partial, level, decay) in new[] { (1f, 1f, 0.5f), (2.76f, 0.35f, 0.2f), (5.4f, 0.12f, 0.08f) })
        {
            var tone = Buffer(seconds);
            Tone(tone, hz * partial, hz * partial, level);
            Envelope(tone, 0.002f, decay);
            Add(bell, tone);
        }
        FadeEdges(bell, 0.001f, 0.1f);
        return bell;
    }
}
