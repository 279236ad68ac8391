/*
 * Builds the sound bank once, writes each variant as its own file, then mixes six-odd seconds or
 * more of scripted play per scene through a real mixer. A script only schedules: Scene collects
 * its timed actions, sorts them and runs them between rendered blocks, so code inside an action
 * runs later than the script around it. Both paths end in Save, which expects interleaved samples.
 * The scenes share one seeded generator, so adding, removing or reordering a draw changes the
 * scenes after it.
 */
using System.Numerics;
using NAudio.Wave;
using Wrenfold.Audio;
using Wrenfold.Engine.Audio;

namespace Wrenfold.Benchmarks.Audio;

/// <summary>
/// Writes every sound of the bank and a few played scenes (chop, fall, carry, saw, build, ambience) to 16-bit WAV
/// files through the real mixer, to listen to and to measure (sox's stat and spectrogram):
/// <c>dotnet run -c Release --project bench/Wrenfold.Benchmarks -- --write-sounds DIR</c>.
/// </summary>
internal static class SoundFiles
{
    public static void Write(string directory)
    {
        Directory.CreateDirectory(directory);
        var bank = SoundBank.Build();
        Console.WriteLine($"Bank synthesised in {bank.BuildTime.TotalMilliseconds:F0} ms.");
        foreach (var id in Enum.GetValues<SoundId>())
        {
            var clips = bank.Variants(id);
            for (var v = 0; v < clips.Count; v++)
            {
                var mono = clips[v].Samples;
                // Each mono sample is copied to both sides, sample 3 going to indexes 6 and 7,
                // because Save takes interleaved channels.
                var stereo = new float[mono.Length * 2];
                for (var i = 0; i < mono.Length; i++)
                    stereo[2 * i] = stereo[(2 * i) + 1] = mono[i];
                Save(Path.Combine(directory, $"{id}-{v + 1}.wav"), stereo);
            }
        }
        // The fixed seed makes the same sequence of draws on each run, so files from two runs can
        // be compared.
        var random = new Random(11);
        var front = new Vector3(0, 1, 6);
        Scene(directory, "scene-chop", 9, (mixer, at) =>
        {
            // The time is computed while scheduling, giving chops at 0.75, 2.05, 3.35, 4.65 and
            // 5.95 s, the last just before the fall at 6.6 s.
            for (var i = 0; i < 5; i++)
                at(i * 1.3f + 0.75f, () => mixer.Play(bank.Pick(SoundId.Chop, random), Positioned(front, 0.9f, random)));
            at(6.6f, () => mixer.Play(bank.Pick(SoundId.TreeFall, random), Positioned(front + new Vector3(2, 0, 2), 1, random) with { ReferenceDistance = 9 }));
        });
        Scene(directory, "scene-carry", 8, (mixer, at) =>
        {
            at(0.2f, () => mixer.Play(bank.Pick(SoundId.PickUp, random), Positioned(front, 0.6f, random)));
            // A step about every 0.354 s gives 17 steps, the last near 6.46 s, before the load is
            // put down at 7 s.
            for (var t = 0.8f; t < 6.8f; t += 0.23f / 0.65f)
            {
                // The parity of the time in tenths picks the side: 0.8 s gives 8, so x is -0.2,
                // and 1.15 s gives 11, so x is 0.2.
                var side = (int)(t * 10) % 2 == 0 ? -0.2f : 0.2f;
                // The fixed pitch replaces the one Positioned has already worked out for this
                // voice.
                at(t, () => mixer.Play(bank.Pick(SoundId.StepGrass, random), Positioned(front + new Vector3(side, 0, 0), 0.4f, random) with { Pitch = 0.86f }));
            }
            at(7.0f, () => mixer.Play(bank.Pick(SoundId.PutDown, random), Positioned(front, 0.7f, random)));
        });
        Scene(directory, "scene-saw", 10, (mixer, at) =>
        {
            var sawmill = new Vector3(-3, 1, 9);
            // The first action fills these handles and the second reads them, so the start must be
            // scheduled before the stop.
            VoiceHandle hum = default, buzz = default;
            at(0.3f, () =>
            {
                hum = mixer.Play(bank.Pick(SoundId.SawmillHum, random), new VoiceSettings { Position = sawmill, Loop = true, Volume = 0.35f, FadeInSeconds = 0.4f, ReferenceDistance = 5 });
                buzz = mixer.Play(bank.Pick(SoundId.SawBuzz, random), new VoiceSettings { Position = sawmill, Loop = true, Volume = 0.28f, FadeInSeconds = 0.4f, ReferenceDistance = 5 });
            });
            at(8.3f, () =>
            {
                // Looping voices don't end by themselves; the two fades differ, so the buzz dies
                // away before the hum.
                mixer.Stop(hum, 0.5f);
                mixer.Stop(buzz, 0.25f);
                mixer.Play(bank.Pick(SoundId.PlanksOut, random), Positioned(sawmill, 0.8f, random));
            });
        });
        Scene(directory, "scene-build", 6, (mixer, at) =>
        {
            var piece = new Vector3(1, 0.5f, 4);
            for (var i = 0; i < 3; i++)
            {
                // Each piece takes 1.6 s, so the knocks fall at 0.54, 2.14 and 3.74 s, each
                // followed 0.36 s later by its settling.
                var start = i * 1.6f;
                at(start + 0.54f, () => mixer.Play(bank.Pick(SoundId.HammerKnock, random), Positioned(piece, 0.55f, random)));
                at(start + 0.9f, () => mixer.Play(bank.Pick(SoundId.PieceSettle, random), Positioned(piece, 0.8f, random)));
            }
            at(5.0f, () => mixer.Play(bank.Pick(SoundId.PieceCrack, random), Positioned(piece, 0.8f, random)));
        });
        Scene(directory, "scene-ambience", 20, (mixer, at) =>
        {
            // Neither ambience loop is stopped; both last until the scene's 20 s have been
            // rendered.
            at(0, () => mixer.Play(bank.Pick(SoundId.Wind, random), new VoiceSettings { Bus = AudioBus.Ambience, Loop = true, Volume = 0.22f, FadeInSeconds = 2 }));
            at(0, () => mixer.Play(bank.Pick(SoundId.Leaves, random), new VoiceSettings { Bus = AudioBus.Ambience, Loop = true, Volume = 0.3f, Position = new Vector3(-5, 3.5f, 6), ReferenceDistance = 4 }));
            // Gaps of 5 to 11 s give two to four birds. These draws happen while scheduling,
            // before any action of this scene makes its own.
            for (var t = 2f; t < 19; t += 5 + (random.NextSingle() * 6))
            {
                var angle = random.NextSingle() * MathF.Tau;
                // A point on a circle of radius 15 around the origin, at height 7; angle 0 gives
                // (0, 7, 15).
                var where = new Vector3(MathF.Sin(angle) * 15, 7, MathF.Cos(angle) * 15);
                at(t, () => mixer.Play(bank.Pick(SoundId.Bird, random), new VoiceSettings { Bus = AudioBus.Ambience, Position = where, Volume = 0.35f, ReferenceDistance = 8 }));
            }
        });
    }

    private static VoiceSettings Positioned(Vector3 at, float volume, Random random) =>
        new() { Position = at, Volume = volume, Pitch = WorldSounds.Vary(random, 0.05f) };

    /// <summary>Renders <paramref name="seconds"/> of a mix whose actions <paramref name="script"/> schedules at given times.</summary>
    private static void Scene(string directory, string name, float seconds, Action<AudioMixer, Action<float, Action>> script)
    {
        var mixer = new AudioMixer();
        var device = new SilentAudioDevice(mixer);
        var actions = new List<(float At, Action Act)>();
        script(mixer, (at, act) => actions.Add((at, act)));
        // The loop below only looks at the next action, so the list must be in time order. Actions
        // with equal times have no guaranteed order.
        actions.Sort((a, b) => a.At.CompareTo(b.At));
        var output = new List<float>();
        var next = 0;
        const int block = 1024;
        // Whole blocks are rendered, so the length rounds up: at 48 kHz, 9 s is 432,000 frames and
        // becomes 422 blocks, or 432,128 frames.
        for (var frame = 0; frame < seconds * AudioFormat.SampleRate; frame += block)
        {
            var now = frame / (float)AudioFormat.SampleRate;
            // Actions run at the first block that starts at or after their time: at 48 kHz, one
            // set for 0.75 s runs at 0.768 s. One whose time is past the last block's start
            // doesn't run.
            while (next < actions.Count && actions[next].At <= now)
                actions[next++].Act();
            output.AddRange(device.Render(block));
        }
        Save(Path.Combine(directory, name + ".wav"), [.. output]);
    }

    private static void Save(string path, float[] interleaved)
    {
        // Disposing the writer completes the lengths in the WAV header. The count passed below is
        // of single samples, not of stereo frames.
        using var writer = new WaveFileWriter(path, new WaveFormat(AudioFormat.SampleRate, 16, AudioFormat.Channels));
        writer.WriteSamples(interleaved, 0, interleaved.Length);
    }
}
