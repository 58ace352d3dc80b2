using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Toybox.Engine.Runtime;

namespace Toybox.Bench;

/// <summary>
/// The engine and physics micro-benchmarks under the benchmark library: warm-up, pilot and
/// measured iterations with confidence intervals, and the memory diagnoser's bytes per operation.
/// They run in this process (its runtime settings are the program's, from Runtime.props), so
/// nothing is rebuilt. Options after the name go to the library (--filter, --job short, ...).
/// </summary>
internal static class MicroBenchmarks
{
    public static int Run(Type benchmark, string[] args)
    {
        var config = ManualConfig.Create(DefaultConfig.Instance)
            .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance))
            .WithOptions(ConfigOptions.DisableOptimizationsValidator);
        var summaries = BenchmarkSwitcher.FromTypes([benchmark]).Run(args.Length == 0 ? ["--filter", "*"] : args, config);
        return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
    }
}

/// <summary>One frame of 1,000 entities that move, turn and scale every frame, each with a routine (target: 0 B per frame).</summary>
[MemoryDiagnoser]
public class EngineFrame
{
    private Game _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = EngineBench.BuildGame(1000);
        for (int i = 0; i < 600; i++) _game.RunFrame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _game.RunFrame(1f / 60f);
}

/// <summary>
/// One step of each standard scene, bare (the baseline) and through the engine's frame; each
/// iteration starts from a freshly built scene and takes 300 steps, so that every iteration sees
/// the same stretch of the simulation (bodies falling, landing and settling).
/// </summary>
[MemoryDiagnoser]
[WarmupCount(2)]
[IterationCount(15)]
public class PhysicsStep
{
    private const int StepsPerIteration = 300;
    private Action _step = null!;

    [Params("pyramid", "rain", "joints")]
    public string Scene { get; set; } = "pyramid";

    [IterationSetup(Target = nameof(Bare))]
    public void SetupBare() => _step = StandardScenes.BareStepper(StandardScenes.ByName(Scene));

    [IterationSetup(Target = nameof(Engine))]
    public void SetupEngine() => _step = StandardScenes.EngineStepper(StandardScenes.ByName(Scene));

    [Benchmark(Baseline = true, OperationsPerInvoke = StepsPerIteration)]
    [InvocationCount(1)]
    public void Bare()
    {
        for (int i = 0; i < StepsPerIteration; i++) _step();
    }

    [Benchmark(OperationsPerInvoke = StepsPerIteration)]
    [InvocationCount(1)]
    public void Engine()
    {
        for (int i = 0; i < StepsPerIteration; i++) _step();
    }
}
