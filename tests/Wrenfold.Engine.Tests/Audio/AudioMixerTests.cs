/*
 * Checks the mixer by its output: clips are played into it, a SilentAudioDevice renders a number
 * of frames, and the returned interleaved stereo samples are measured by peak or RMS. Each test
 * builds its own mixer, so no voice or volume carries over. Voice counts are read after a render,
 * since that is what moves fades and voices forward. Silence is compared with exactly 0, while
 * loudness uses wide margins.
 */
using System.Numerics;
using Wrenfold.Engine.Audio;
using Wrenfold.Engine.Audio.Synthesis;

namespace Wrenfold.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    private const int Block = AudioFormat.BlockFrames;

    /// <summary>
    /// The default amplitude of 0.5 sits well above the 0.1 that the tests take as audible.
    /// </summary>
    private static AudioClip Tone(float seconds = 1, float amplitude = 0.5f)
    {
        var samples = Synth.Buffer(seconds);
        Synth.Tone(samples, 440, 440, amplitude);
        return new AudioClip("tone", samples);
    }

    /// <summary>
    /// Root mean square per channel: left samples are at even indexes, right ones at odd. Left
    /// samples 0.5 and -0.5 give sqrt(0.5 / 2) = 0.5. The buffer must hold at least one frame, or
    /// the division yields NaN.
    /// </summary>
    private static (float Left, float Right) Rms(float[] interleaved)
    {
        double left = 0, right = 0;
        for (var i = 0; i + 1 < interleaved.Length; i += 2)
        {
            left += interleaved[i] * interleaved[i];
            right += interleaved[i + 1] * interleaved[i + 1];
        }
        var frames = interleaved.Length / 2;
        return ((float)Math.Sqrt(left / frames), (float)Math.Sqrt(right / frames));
    }

    /// <summary>
    /// Covers both channels, so a result of 0 proves that every sample is zero. Max throws on an
    /// empty buffer.
    /// </summary>
    private static float Peak(float[] interleaved) => interleaved.Max(MathF.Abs);

    /// <summary>
    /// Uses a fresh mixer with its default listener, and adds both channels so that the result does
    /// not depend on one side alone.
    /// </summary>
    private static float LevelAt(Vector3 position, float maxDistance = 45)
    {
        var mixer = new AudioMixer();
        mixer.Play(Tone(), new VoiceSettings { Position = position, MaxDistance = maxDistance });
        var (left, right) = Rms(new SilentAudioDevice(mixer).Render(Block * 4));
        return left + right;
    }

    [Fact]
    public void A_played_clip_sounds_in_the_first_block()
    {
        var mixer = new AudioMixer();
        mixer.Play(Tone(), new VoiceSettings { Bus = AudioBus.Interface });
        var block = new SilentAudioDevice(mixer).Render(Block);
        Assert.True(Peak(block) > 0.1f);
    }

    [Fact]
    public void A_source_on_the_listeners_left_is_louder_in_the_left_channel()
    {
        var mixer = new AudioMixer();
        // The listener faces +z; its right is +x, so -x is its left.
        mixer.SetListener(new AudioListener(Vector3.Zero, Vector3.UnitX));
        // Four units to the left and one ahead, so the source is strongly but not purely sideways.
        mixer.Play(Tone(), new VoiceSettings { Position = new Vector3(-4, 0, 1) });
        var (left, right) = Rms(new SilentAudioDevice(mixer).Render(Block * 4));
        Assert.True(left > 3 * right, $"left {left}, right {right}");
    }

    [Fact]
    public void Distance_lowers_a_source_and_past_the_maximum_it_is_silent()
    {
        var near = LevelAt(new Vector3(0, 0, 3));
        var far = LevelAt(new Vector3(0, 0, 24));
        // One unit past the maximum, where the level must be exactly 0 and not merely low.
        var beyond = LevelAt(new Vector3(0, 0, 46), maxDistance: 45);
        Assert.True(far < near / 3, $"near {near}, far {far}");
        Assert.Equal(0, beyond);
    }

    [Fact]
    public void A_stopped_loop_fades_out_within_a_few_blocks_and_frees_its_voice()
    {
        var mixer = new AudioMixer();
        var device = new SilentAudioDevice(mixer);
        // At 440 Hz, 0.1 s holds 44 whole periods, so the loop's seam should add no step of its
        // own to the jump measured below.
        var loop = mixer.Play(Tone(0.1f), new VoiceSettings { Loop = true, FadeInSeconds = 0.05f });
        Assert.True(Peak(device.Render(AudioFormat.SampleRate / 2)) > 0.1f, "the loop plays past its clip's end");
        mixer.Stop(loop);
        // Keeps the tenth of a second after the stop, which has to contain the whole fade; the
        // next block must then be all zeros.
        var fading = device.Render(AudioFormat.SampleRate / 10);
        Assert.Equal(0, mixer.ActiveVoices);
        Assert.Equal(0, Peak(device.Render(Block)));
        // The fade leaves no step: the largest jump between neighbours stays that of the tone itself.
        var jump = 0f;
        // A stride of two compares each left sample with the previous left one; neighbours in the
        // array belong to different channels.
        for (var i = 2; i < fading.Length; i += 2)
            jump = MathF.Max(jump, MathF.Abs(fading[i] - fading[i - 2]));
        // A 440 Hz sine of amplitude 0.5 moves by at most pi * 440 / rate per frame, about 0.029
        // at 48,000 Hz, so 0.05 leaves room for the tone but not for a click.
        Assert.True(jump < 0.05f, $"jump {jump}");
    }

    [Fact]
    public void The_voice_limit_holds_and_the_quietest_one_shot_is_stolen_before_any_loop()
    {
        var mixer = new AudioMixer(voiceLimit: 4);
        var device = new SilentAudioDevice(mixer);
        // The loop is the quietest voice of all, so choosing by volume alone would steal it first.
        var wind = mixer.Play(Tone(0.2f), new VoiceSettings { Loop = true, Volume = 0.01f });
        mixer.Play(Tone(), new VoiceSettings { Volume = 0.02f });
        mixer.Play(Tone(), new VoiceSettings { Volume = 0.9f });
        mixer.Play(Tone(), new VoiceSettings { Volume = 0.8f });
        // Ten voices are asked for in all and four may live, which gives the six stolen ones
        // expected below.
        for (var i = 0; i < 6; i++)
            mixer.Play(Tone(), new VoiceSettings { Volume = 0.5f });
        device.Render(Block);
        Assert.Equal(4, mixer.ActiveVoices);
        Assert.Equal(6, mixer.StolenVoices);

        // The quiet loop survived: stopping it frees a slot.
        mixer.Stop(wind, 0);
        device.Render(Block);
        // Had the loop been stolen, stopping it would free nothing and the count would still be 4.
        Assert.Equal(3, mixer.ActiveVoices);
    }

    [Fact]
    public void Thirty_two_loud_voices_never_exceed_full_scale()
    {
        var mixer = new AudioMixer();
        var noise = Synth.Buffer(1);
        // The fixed seed makes the noise, and so the measured peak, the same in each run.
        Synth.Noise(noise, new Random(3));
        Synth.Normalize(noise, 1);
        // Sixteen full-scale tones and sixteen voices sharing one noise buffer would add up far
        // beyond full scale without limiting.
        for (var i = 0; i < 32; i++)
            mixer.Play(i % 2 == 0 ? Tone(1, 1) : new AudioClip("noise", noise), new VoiceSettings { Volume = 1, Loop = true });
        var mix = new SilentAudioDevice(mixer).Render(AudioFormat.SampleRate);
        Assert.True(Peak(mix) <= Limiter.Ceiling, $"peak {Peak(mix)}");
        // The lower bound keeps a mixer that simply goes silent from passing.
        Assert.True(Peak(mix) > 0.5f);
    }

    /// <summary>
    /// Each string picks a branch in the test below: "master" sets the master volume, anything else
    /// the Effects bus.
    /// </summary>
    public static TheoryData<string> SilencingVolumes => ["master", "bus"];

    [Theory]
    [MemberData(nameof(SilencingVolumes))]
    public void Volume_zero_is_silent(string which)
    {
        var mixer = new AudioMixer();
        var audio = new AudioSystem(mixer);
        if (which == "master")
            audio.MasterVolume = 0;
        else
            audio.SetBusVolume(AudioBus.Effects, 0);
        // Played on the Effects bus, the one silenced in the "bus" case, and after the volume is
        // set, so that even the first block must be silent.
        audio.Play(Tone(), new VoiceSettings { Bus = AudioBus.Effects });
        Assert.Equal(0, Peak(new SilentAudioDevice(mixer).Render(Block * 2)));
    }

    [Fact]
    public void Muting_and_losing_the_focus_silence_the_mix_and_keep_the_volumes()
    {
        var mixer = new AudioMixer();
        // Losing the focus is expected to silence the mix only because MuteInBackground is on.
        var audio = new AudioSystem(mixer) { MasterVolume = 0.8f, MuteInBackground = true };
        var device = new SilentAudioDevice(mixer);
        audio.Play(Tone(2), new VoiceSettings { Loop = true });
        audio.SetFocus(false);
        // One block is rendered and dropped after each change, leaving the mixer room to ramp; the
        // block after it is the one measured.
        device.Render(Block);
        Assert.Equal(0, Peak(device.Render(Block)));
        audio.SetFocus(true);
        device.Render(Block);
        Assert.True(Peak(device.Render(Block)) > 0.1f);
        audio.Muted = true;
        device.Render(Block);
        Assert.Equal(0, Peak(device.Render(Block)));
        // Muting must leave the chosen volume as it was, so that unmuting can return to it.
        Assert.Equal(0.8f, audio.MasterVolume);
    }
}
