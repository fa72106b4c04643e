using BenchmarkDotNet.Attributes;
using Zelbrik.Rules.Replay;

namespace Zelbrik.Benchmarks.Rules;

/// <summary>
/// Verifying the replay of a whole 180 s match recorded by the built-in player (289 moves, 20 checkpoints):
/// reading the file is the floor, verifying reads it and re-plays every move through the rules.
/// </summary>
[MemoryDiagnoser]
public class ReplayVerifyBenchmarks
{
    private byte[] _file;

    [GlobalSetup]
    public void Setup()
    {
        _file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Replay", "autoplay-standard-180s.json"));
        if (!ReplayVerifier.Verify(_file).Verified)
            throw new InvalidOperationException("the benchmark's replay does not verify");
    }

    [Benchmark(Baseline = true)]
    public MatchReplay ReadOnly() => ReplayJson.Read(_file);

    [Benchmark]
    public ReplayVerdict Verify() => ReplayVerifier.Verify(_file);

    [Benchmark]
    public byte[] Write() => ReplayJson.Write(ReplayJson.Read(_file));
}
