/*
 * Looks the first command-line word up in a table of benchmarks, hands the remaining words to the
 * one found and returns its result as the process's exit code.
 */
namespace Toybox.Bench;

/// <summary>Runs the benchmark named by the first argument: <c>dotnet run -c Release --project bench/Toybox.Bench -- NAME [options]</c>.</summary>
public static class Program
{
    /// <summary>
    /// Names match without regard to case, and the About text is what the usage listing prints, so
    /// a new entry is at once runnable and listed.
    /// </summary>
    private static readonly Dictionary<string, (string About, Func<string[], int> Run)> Benchmarks = new(StringComparer.OrdinalIgnoreCase)
    {
        ["engine"] = ("1,000 entities with every-frame work and routines, under the benchmark library: time and bytes per frame", args => MicroBenchmarks.Run(typeof(EngineFrame), args)),
        ["physics"] = ("the standard scenes' step, bare and through the engine, under the benchmark library: time, ratio and bytes per step", args => MicroBenchmarks.Run(typeof(PhysicsStep), args)),
        ["engine-loop"] = ("the engine benchmark as one hand-timed loop: frames per second, bytes per frame", EngineBench.Run),
        ["physics-loop"] = ("rain and pyramid scenes through the engine's frame beside a bare simulation world, hand-timed; the standard scenes with the native reference (--native PATH)", PhysicsBench.Run),
        ["levels"] = ("every shipped level through its win and lose scripts: frame and load times, bytes per frame", LevelBench.Run),
        ["startup"] = ("process start to the first frame, headless and in a window (needs Xvfb or a display)", StartupBench.Run),
        ["draw"] = ("2,000 sprites and 500 particles in a window (needs a display)", DrawBench.Run),
    };

    public static int Main(string[] args)
    {
        // The length is tested first because args[0] would throw on an empty command line. A
        // missing name and an unknown one both fall through to the usage text and exit code 2.
        if (args.Length > 0 && Benchmarks.TryGetValue(args[0], out var bench)) return bench.Run(args[1..]);
        Console.Error.WriteLine("usage: Toybox.Bench <benchmark> [options]");
        foreach (var (name, b) in Benchmarks) Console.Error.WriteLine($"  {name,-10} {b.About}");
        return 2;
    }
}
