using Wrenfold.Engine.Audio.Synthesis;
using Wrenfold.World.Resources;
using static Wrenfold.Engine.Audio.Synthesis.Synth;

namespace Wrenfold.Audio;

/// <summary>
/// Recipes for the sounds of actions in the world: felling, steps, lots, the cart, the sawmill, the chest and
/// building. Every recipe takes its own random source, so variants differ and a bank is the same each run.
/// Highs are rolled off above a few kHz everywhere: these are repeated all game long.
/// </summary>
internal static class WorldSounds
{
    /// <summary>A wooden knock: a short bright noise burst over two decaying body modes.</summary>
    public static float[] Knock(Random random, float body, float snap, float seconds = 0.3f, float decay = 0.06f)
    {
        var sound = Buffer(seconds);
        var burst = Buffer(seconds);
        Noise(burst, random);
        BandPass(burst, snap * Vary(random, 0.1f), 1.2f);
        Envelope(burst, 0.001f, 0.012f);
        Add(sound, burst, 0, 0.8f);
        var modes = Buffer(seconds);
        Tone(modes, body * Vary(random, 0.06f), body * 0.94f);
        Tone(modes, body * 2.3f * Vary(random, 0.05f), body * 2.2f, 0.5f);
        Envelope(modes, 0.002f, decay);
        Add(sound, modes, 0, 0.9f);
        LowPass(sound, 5000);
        FadeEdges(sound, 0.0005f, 0.02f);
        Normalize(sound, 0.8f);
        return sound;
    }

    public static float[] Chop(Random random)
    {
        var sound = Knock(random, 170, 1900, 0.45f, 0.09f);
        // Wood resonance: the trunk rings briefly at its body mode.
        Peak(sound, 210, 4, 6);
        Normalize(sound, 0.85f);
        return sound;
    }

    /// <summary>
    /// The tree's fall, timed on its topple (<see cref="FallingTree"/>): the fibres creak as it leans, the crown
    /// swishes as it gathers speed, the trunk lands with a thud and lands again, softer, after its bounce.
    /// </summary>
    public static float[] TreeFall(Random random)
    {
        const float landing = FallingTree.FallSeconds;
        const float rebound = FallingTree.FallSeconds + FallingTree.BounceSeconds;
        var sound = Buffer(rebound + 1.1f);
        // Creak: a slowing train of resonant pulses as the fibres tear.
        var creak = Buffer(landing * 0.75f);
        var t = 0f;
        var gap = 0.02f;
        while (t < creak.Length / (float)Engine.Audio.AudioFormat.SampleRate)
        {
            var at = Samples(t);
            if (at < creak.Length)
                creak[at] += 1 - (t / landing);
            t += gap * Vary(random, 0.2f);
            gap *= 1.035f;
        }
        BandPass(creak, 520, 7);
        Peak(creak, 900, 5, 6);
        LowPass(creak, 2500);
        FadeEdges(creak, 0.08f, 0.2f);
        Normalize(creak, 0.5f);
        Add(sound, creak);
        // Swish: leaves and branches rushing through the air, loudest just before the landing.
        var swish = Buffer(landing * 0.7f);
        Noise(swish, random);
        BandPass(swish, 900, 0.8f);
        LowPass(swish, 3000);
        for (var i = 0; i < swish.Length; i++)
        {
            var x = i / (float)swish.Length;
            swish[i] *= x * x * (1 - (0.8f * x)) * 4;
        }
        FadeEdges(swish, 0, 0.04f);
        Normalize(swish, 0.45f);
        Add(sound, swish, Samples(landing * 0.3f) + Samples(0.02f));
        Add(sound, Thud(random, 48, 0.35f), Samples(landing), 1);
        Add(sound, Thud(random, 60, 0.2f), Samples(rebound), 0.4f);
        FadeEdges(sound, 0.05f, 0.2f);
        Normalize(sound, 0.9f);
        return sound;
    }

    /// <summary>A heavy low impact: a falling sine and a puff of low noise.</summary>
    public static float[] Thud(Random random, float hz, float decay)
    {
        var sound = Buffer(decay * 4);
        Tone(sound, hz * 1.4f * Vary(random, 0.05f), hz * 0.8f);
        var dirt = Buffer(decay * 4);
        Noise(dirt, random);
        LowPass(dirt, 350);
        Add(sound, dirt, 0, 1.5f);
        Envelope(sound, 0.003f, decay);
        FadeEdges(sound, 0.001f, decay);
        Normalize(sound, 0.9f);
        return sound;
    }

    public static float[] StepGrass(Random random)
    {
        var sound = Buffer(0.22f);
        Noise(sound, random);
        BandPass(sound, 1500 * Vary(random, 0.15f), 0.7f);
        LowPass(sound, 3500);
        // Grass crunches in a few small bursts, not one click.
        var crunch = Buffer(0.22f);
        for (var i = 0; i < crunch.Length; i++)
            crunch[i] = 0.6f + (0.4f * MathF.Sin(i * 0.01f * Vary(random, 0.02f)));
        for (var i = 0; i < sound.Length; i++)
            sound[i] *= crunch[i];
        Envelope(sound, 0.008f, 0.035f);
        Add(sound, Thud(random, 85, 0.03f), 0, 0.35f);
        FadeEdges(sound, 0.001f, 0.03f);
        Normalize(sound, 0.6f);
        return sound;
    }

    public static float[] StepWood(Random random)
    {
        var sound = Knock(random, 140, 1100, 0.25f, 0.05f);
        Normalize(sound, 0.6f);
        return sound;
    }

    public static float[] PickUp(Random random)
    {
        var sound = Knock(random, 230, 1400, 0.3f, 0.05f);
        var rustle = Buffer(0.3f);
        Noise(rustle, random);
        BandPass(rustle, 1800, 0.8f);
        Envelope(rustle, 0.04f, 0.06f);
        Add(sound, rustle, 0, 0.25f);
        Normalize(sound, 0.6f);
        return sound;
    }

    public static float[] PutDown(Random random)
    {
        var sound = Thud(random, 95, 0.07f);
        Add(sound, Knock(random, 180, 1000, 0.2f, 0.04f), Samples(0.01f), 0.5f);
        Normalize(sound, 0.7f);
        return sound;
    }

    /// <summary>A lot dropped into the cart's bed: a knock and two smaller rattles.</summary>
    public static float[] CartLoad(Random random)
    {
        var sound = Buffer(0.5f);
        Add(sound, Knock(random, 150, 1100, 0.3f, 0.07f));
        Add(sound, Knock(random, 210, 1300, 0.2f, 0.03f), Samples(0.07f), 0.45f);
        Add(sound, Knock(random, 250, 1500, 0.2f, 0.02f), Samples(0.15f), 0.25f);
        Normalize(sound, 0.75f);
        return sound;
    }

    /// <summary>The wheels' rumble with a bump per turn; made to loop.</summary>
    public static float[] CartRoll(Random random)
    {
        var source = Buffer(2.5f);
        Noise(source, random);
        LowPass(source, 220);
        LowPass(source, 220);
        Normalize(source, 0.6f);
        for (var bump = 0.1f; bump < 2.4f; bump += 0.5f * Vary(random, 0.08f))
            Add(source, Knock(random, 110, 600, 0.15f, 0.03f), Samples(bump), 0.25f);
        var loop = SeamlessLoop(source, 0.4f);
        Normalize(loop, 0.7f);
        return loop;
    }

    /// <summary>The shaft's hook: a soft metal clink and a knock.</summary>
    public static float[] Hitch(Random random)
    {
        var sound = Buffer(0.5f);
        var ring = Buffer(0.5f);
        foreach (var (partial, level) in new[] { (1f, 1f), (2.71f, 0.5f), (4.1f, 0.25f) })
            Tone(ring, 950 * partial * Vary(random, 0.02f), 950 * partial, level);
        Envelope(ring, 0.001f, 0.09f);
        LowPass(ring, 5000);
        Add(sound, ring, 0, 0.4f);
        Add(sound, Knock(random, 160, 900, 0.3f, 0.05f), 0, 0.8f);
        Normalize(sound, 0.65f);
        return sound;
    }

    /// <summary>The sawmill's motor: a mains-like hum whose partials all fit the loop exactly.</summary>
    public static float[] SawmillHum(Random random)
    {
        const float seconds = 3;
        var hum = Buffer(seconds);
        // 3 s holds whole cycles of 50, 100 and 150 Hz and of the 0.667 Hz wobble: the loop joins by itself.
        for (var i = 0; i < hum.Length; i++)
        {
            var t = i / (float)Engine.Audio.AudioFormat.SampleRate;
            var wobble = 1 + (0.08f * MathF.Sin(MathF.Tau * t * 2 / seconds));
            hum[i] = wobble * ((0.6f * MathF.Sin(MathF.Tau * 50 * t)) + (0.3f * MathF.Sin(MathF.Tau * 100 * t))
                               + (0.12f * MathF.Sin(MathF.Tau * 150 * t)));
        }
        var rattle = Buffer(seconds + 0.5f);
        Noise(rattle, random);
        LowPass(rattle, 400);
        Add(hum, SeamlessLoop(rattle, 0.5f), 0, 0.4f);
        Normalize(hum, 0.7f);
        return hum;
    }

    /// <summary>The blade in the wood: a band of noise pulsing with the teeth, and a faint tone of the spinning blade.</summary>
    public static float[] SawBuzz(Random random)
    {
        var source = Buffer(2.6f);
        Noise(source, random);
        BandPass(source, 1300, 2.5f);
        LowPass(source, 3500);
        Swell(source, random, 0.2f, 0.6f, 1);
        var tone = Buffer(2.6f);
        Tone(tone, 330, 330, 0.25f);
        Tone(tone, 660, 660, 0.08f);
        Add(source, tone);
        var loop = SeamlessLoop(source, 0.4f);
        Normalize(loop, 0.6f);
        return loop;
    }

    public static float[] PlanksOut(Random random)
    {
        var sound = Buffer(0.6f);
        Add(sound, Thud(random, 80, 0.09f));
        Add(sound, Knock(random, 140, 900, 0.3f, 0.08f), Samples(0.015f), 0.8f);
        Add(sound, Knock(random, 190, 1100, 0.3f, 0.04f), Samples(0.11f), 0.35f);
        Normalize(sound, 0.85f);
        return sound;
    }

    /// <summary>A hinge's creak: a slowly rising train of small resonant pulses.</summary>
    public static float[] Creak(Random random, float seconds, float hz)
    {
        var creak = Buffer(seconds);
        var t = 0f;
        var gap = 0.012f;
        while (t < seconds)
        {
            var at = Samples(t);
            if (at < creak.Length)
                creak[at] += 1;
            t += gap * Vary(random, 0.15f);
            gap *= 0.99f;
        }
        BandPass(creak, hz * Vary(random, 0.05f), 6);
        LowPass(creak, 2500);
        FadeEdges(creak, seconds * 0.3f, seconds * 0.3f);
        Normalize(creak, 0.45f);
        return creak;
    }

    /// <summary>The chest's lid: creaks open, then falls shut.</summary>
    public static float[] Chest(Random random)
    {
        var sound = Buffer(1.0f);
        Add(sound, Creak(random, 0.35f, 650));
        Add(sound, Thud(random, 100, 0.05f), Samples(0.55f), 0.6f);
        Add(sound, Knock(random, 190, 1200, 0.2f, 0.04f), Samples(0.56f), 0.45f);
        Normalize(sound, 0.7f);
        return sound;
    }

    public static float[] Door(Random random)
    {
        var sound = Buffer(0.8f);
        Add(sound, Creak(random, 0.45f, 520));
        Add(sound, Knock(random, 150, 900, 0.3f, 0.05f), Samples(0.45f), 0.5f);
        Normalize(sound, 0.6f);
        return sound;
    }

    public static float[] HammerKnock(Random random)
    {
        var sound = Knock(random, 480, 2300, 0.25f, 0.035f);
        Normalize(sound, 0.7f);
        return sound;
    }

    public static float[] PieceSettle(Random random)
    {
        var sound = Buffer(0.6f);
        Add(sound, Thud(random, 70, 0.12f));
        Add(sound, Knock(random, 120, 800, 0.3f, 0.07f), 0, 0.5f);
        Normalize(sound, 0.8f);
        return sound;
    }

    /// <summary>Demolition: a sharp crack, then splinters and a drop.</summary>
    public static float[] PieceCrack(Random random)
    {
        var sound = Buffer(0.9f);
        var crack = Buffer(0.12f);
        Noise(crack, random);
        HighPass(crack, 400);
        Envelope(crack, 0.001f, 0.025f);
        Add(sound, crack, 0, 1);
        for (var i = 0; i < 6; i++)
            Add(sound, Knock(random, 200 + (random.NextSingle() * 200), 1600, 0.12f, 0.015f),
                Samples(0.04f + (random.NextSingle() * 0.3f)), 0.3f);
        Add(sound, Thud(random, 65, 0.1f), Samples(0.3f), 0.6f);
        LowPass(sound, 5000);
        FadeEdges(sound, 0.0005f, 0.1f);
        Normalize(sound, 0.85f);
        return sound;
    }

    /// <summary>A piece pushed along: a soft swell of low friction noise.</summary>
    public static float[] PieceSlide(Random random)
    {
        var sound = Buffer(0.45f);
        Noise(sound, random);
        BandPass(sound, 600, 0.9f);
        LowPass(sound, 2000);
        for (var i = 0; i < sound.Length; i++)
            sound[i] *= MathF.Sin(MathF.PI * i / sound.Length);
        Normalize(sound, 0.45f);
        return sound;
    }

    /// <summary>A factor within ±<paramref name="spread"/> of 1.</summary>
    public static float Vary(Random random, float spread) => 1 + (((random.NextSingle() * 2) - 1) * spread);
}
