using BenchmarkDotNet.Attributes;
using Velkar.Game.Content.Sounds;

namespace Velkar.Bench.Audio;

/// <summary>Start-up cost of the game's sounds: synthesizing every clip, and reading them back from the render cache.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class SoundGenerationBench
{
    private readonly string cacheFolder = Path.Combine(Path.GetTempPath(), "velkar-bench-sounds");

    [GlobalSetup(Target = nameof(LoadFromCache))]
    public void FillCache() => SoundLibrary.Load(cacheFolder);

    [GlobalCleanup(Target = nameof(LoadFromCache))]
    public void RemoveCache() => Directory.Delete(cacheFolder, recursive: true);

    [Benchmark]
    public SoundLibrary SynthesizeAll() => SoundLibrary.Load();

    [Benchmark]
    public SoundLibrary LoadFromCache() => SoundLibrary.Load(cacheFolder);
}
