/*
 * Measures AudioMixer.Mix over a fixed set of playing sources. Setup starts them once in a booted
 * world, and the benchmark then mixes into the same buffer on each call.
 */
using BenchmarkDotNet.Attributes;
using Velkar.Engine;

namespace Velkar.Bench.Audio;

/// <summary>One frame's worth (1/60 s) of the mix with 32 voices sounding: looping mono and stereo clips at assorted pitches.</summary>
[MemoryDiagnoser]
public class MixerBench
{
    private const int Voices = 32;
    /// <summary>
    /// Two floats per moment of sound, left and right: a rate of 48,000, say, would give 2 × 48,000
    /// / 60 = 1,600.
    /// </summary>
    private readonly float[] block = new float[2 * AudioMixer.SampleRate / 60];
    private AudioMixer mixer = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = World.Boot(1);
        mixer = world.GetOrAddSystem<AudioMixer>();
        mixer.DrivenByOutput = true;
        var mono = new AudioClip("mono", Tone(AudioMixer.SampleRate * 2, 1), AudioMixer.SampleRate, 1);
        var stereo = new AudioClip("stereo", Tone(AudioMixer.SampleRate * 2, 2), AudioMixer.SampleRate, 2);
        for (int i = 0; i < Voices; i++)
        {
            var source = new GameObject("voice " + i).AddComponent<AudioSource>();
            source.Clip = i % 2 == 0 ? mono : stereo;
            // The clips last two seconds, so without looping the voices would run out and the load
            // would fall.
            source.Loop = true;
            // From 0.75 for voice 0 up to 1.37 for voice 31.
            source.Pitch = 0.75f + i * 0.02f;
            source.Volume = 0.1f;
            source.Play();
        }
    }

    private static float[] Tone(int frames, int channels)
    {
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(i * 0.031f);
        return samples;
    }

    [Benchmark]
    public void MixOneFrame() => mixer.Mix(block);
}
