/*
 * Checks two properties of the synthesiser on generated buffers: a loop wraps no more roughly than
 * it runs inside, and a low-pass filter keeps tones below its cutoff and removes those far above.
 */
using Wrenfold.Engine.Audio;
using Wrenfold.Engine.Audio.Synthesis;

namespace Wrenfold.Engine.Tests.Audio;

public sealed class SynthTests
{
    [Fact]
    public void A_seamless_loop_wraps_without_a_step()
    {
        var source = Synth.Buffer(1.2f);
        Synth.Noise(source, new Random(1));
        Synth.LowPass(source, 800);
        Synth.Normalize(source, 0.8f);
        var loop = Synth.SeamlessLoop(source, 0.2f);

        var typical = 0f;
        for (var i = 1; i < loop.Length; i++)
            typical = MathF.Max(typical, MathF.Abs(loop[i] - loop[i - 1]));
        // Playback jumps from the last sample to the first, so that step is held to the largest
        // one between neighbours.
        var seam = MathF.Abs(loop[0] - loop[^1]);
        Assert.True(seam <= typical, $"seam {seam}, largest step inside {typical}");
        Assert.Equal(source.Length - Synth.Samples(0.2f), loop.Length);
    }

    [Fact]
    public void A_low_pass_keeps_a_low_tone_and_removes_a_high_one()
    {
        float Level(float hz)
        {
            var tone = Synth.Buffer(0.5f);
            Synth.Tone(tone, hz, hz);
            Synth.LowPass(tone, 500);
            // Only the second half is measured, which leaves the filter's settling out of the
            // peak.
            return tone.Skip(tone.Length / 2).Max(MathF.Abs);
        }
        Assert.True(Level(100) > 0.9f);
        Assert.True(Level(8000) < 0.01f);
    }
}
