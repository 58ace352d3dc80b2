using System.Diagnostics;
using Toybox.Engine.Content;
using Toybox.Engine.Input;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Bench;

/// <summary>
/// Every shipped level as the game ships it: the program's game (its registry, services and
/// start-up package) boots through the start-up scene like a player's run (its frames paced at 1/60 s
/// of wall time, as a window paces them, so that its warm-up has its real time), then each scene of the
/// scene list after the start-up scene is loaded and played with the plays the test suite and
/// <c>toybox plays</c> prove (the input scripts in content/plays, read through
/// <see cref="Toybox.LevelPlays"/>: every level's win and lose plays, named ones too, each checked to
/// reach its panel; an idle run for a scene that is not a level) for a fixed length of game time.
/// Per run it prints the load's own cost, the mean, p99 and max frame time, the max over the
/// first 120 frames after the load, and bytes allocated per frame split
/// between the physics world's step (Aether) and the rest (the engine and the level code).
/// Options: --seconds S (game seconds per run, 30), --scene NAME (only that scene; with --cold
/// loaded at once in a fresh game, as a run started in it, and --warm adding the program's
/// one-scene warm-up before it), --allocations
/// (trace on, and for every frame in which the engine allocated, its bytes and the trace lines the
/// frame wrote: what was created, switched on or touched; tracing's own strings count too; and
/// every frame over 1 ms with the share of the world's step).
/// </summary>
internal static class LevelBench
{
    private const float FrameTime = 1f / 60f;
    private const int FirstFrames = 120;

    /// <summary>Targets: headless frames and loads, and the engine's own allocation per frame.</summary>
    /// <remarks>A frame may take a quarter of the 16.7 ms a frame lasts; a load is applied between two frames and may take one.</remarks>
    private const double FrameTargetMs = 4.0, LoadTargetMs = 1000.0 / 60.0;

    private sealed record LevelRun(string Scene, string Kind, string? Script, string? Outcome);

    private sealed record Figures(
        double LoadMs, long LoadBytes, double MeanMs, double P99Ms, double MaxMs, int MaxAt, double FirstMaxMs, int FirstMaxAt,
        double EngineBytesPerFrame, long EngineMaxBytes, double AetherBytesPerFrame, int Gen0, bool Reached);

    public static int Run(string[] args)
    {
        float seconds = FloatOption(args, "--seconds", 30f);
        string? only = StringOption(args, "--scene");
        s_allocations = args.Contains("--allocations");
        s_probe = args.Contains("--probe");
        var content = Content();
        var process = Process.GetCurrentProcess();
        Console.WriteLine($"level benchmark: {seconds:0} s of game time per run at 1/60 s frames; runtime {Environment.Version}, " +
            $"{Environment.ProcessorCount} logical cores, {RuntimeSettings.Describe()}");

        var log = new MemoryLogSink();
        var boot = Stopwatch.StartNew();
        var game = Toybox.GameFactory.Create(new Toybox.LaunchOptions { Headless = true }, content, new ILogSink[] { log }, null, null);
        if (args.Contains("--cold") && only is not null)
        {
            // As a run started in a level: no start-up scene and its warm-up; with --warm, the
            // one-scene warm-up the program runs before the first frame of such a run.
            Console.WriteLine($"cold start in '{only}'{(args.Contains("--warm") ? ", warmed" : "")}");
            if (args.Contains("--warm")) Toybox.Warmup.RunScene(game, only);
            var f = Measure(game, log, RunsOf(only, Toybox.LevelPlays.Find(content, game.Levels)).First(), seconds);
            Console.WriteLine($"{only}: first 120 frames' worst {f.FirstMaxMs:0.000} ms at frame {f.FirstMaxAt}; run's worst {f.MaxMs:0.000} ms at frame {f.MaxAt}; mean {f.MeanMs:0.000} ms");
            return 0;
        }
        game.LoadScene(0);
        string startup = game.ActiveScene?.Name ?? "?";
        var warmup = game.Find("Warmup")?.GetComponent<Toybox.Warmup>();
        // The start-up scene runs to its end, as in the program (it loads the level select), its
        // frames paced at 1/60 s of wall time as a window's are: the warm-up's own thread has the
        // time it has in play.
        int bootFrames = 0, warmedAt = 0, scenesWarmed = 0;
        var bootMs = new List<double>();
        var bootCollected = new List<bool>();
        int bootGcs = GC.CollectionCount(0), bootGen2 = GC.CollectionCount(2);
        var bootPaused = GC.GetTotalPauseDuration();
        long next = Stopwatch.GetTimestamp();
        while (game.ActiveScene?.Index == 0 && bootFrames < 60 * 30)
        {
            while (Stopwatch.GetTimestamp() < next) Thread.Sleep(1);
            next += (long)(Stopwatch.Frequency * (double)FrameTime);
            int gcs = GC.CollectionCount(0);
            long t = Stopwatch.GetTimestamp();
            game.RunFrame(FrameTime);
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            bootMs.Add(ms);
            bootCollected.Add(GC.CollectionCount(0) != gcs);
            bootFrames++;
            if (warmup is not null)
            {
                scenesWarmed = warmup.ScenesPlayed;
                if (warmedAt == 0 && warmup.IsDone) warmedAt = bootFrames;
            }
        }
        // Its first frame is the window's first (the start-up sequence's start); its last applies the
        // next scene's load, which counts as a load. Every frame between is a frame of play.
        bool ended = game.ActiveScene?.Index != 0;
        double bootFirst = bootMs.Count > 0 ? bootMs[0] : 0, bootLoad = ended && bootMs.Count > 1 ? bootMs[^1] : 0;
        var between = bootMs.Select((ms, i) => (ms, i)).Skip(1).Take(bootMs.Count - (ended ? 2 : 1)).ToList();
        double bootWorst = between.Select(x => x.ms).DefaultIfEmpty(0).Max();
        int over = between.Count(x => x.ms > FrameTargetMs);
        // A frame marked "gc" had a collection in it (the warm-up's thread allocates too).
        var worstFive = between.OrderByDescending(x => x.ms).Take(5).Select(x => $"{x.ms:0.00}@{x.i + 1}{(bootCollected[x.i] ? "gc" : "")}");
        bootGcs = GC.CollectionCount(0) - bootGcs;
        bootGen2 = GC.CollectionCount(2) - bootGen2;
        bootPaused = GC.GetTotalPauseDuration() - bootPaused;
        string warmed = warmup is null ? "no warm-up" : warmedAt > 0 ? $"warm-up done by frame {warmedAt}" : $"warm-up stopped by the scene's end after {scenesWarmed} of {game.Scenes.SceneNames.Count - 1} scenes";
        Console.WriteLine($"start-up scene '{startup}': {bootFrames} frames at 1/60 s, {boot.Elapsed.TotalMilliseconds:0} ms of wall time; first frame {bootFirst:0.0} ms; " +
            $"worst between {string.Join(" ", worstFive)} ms, {over} over {FrameTargetMs} ms; last frame, loading '{game.ActiveScene?.Name}', {bootLoad:0.00} ms; " +
            $"{bootGcs} collections ({bootGen2} full) pausing {bootPaused.TotalMilliseconds:0.0} ms in all; {warmed}");
        Console.WriteLine();
        Console.WriteLine($"{"scene",-12} {"run",-10} {"load ms",8} {"load KB",8} {"mean ms",8} {"p99 ms",7} {"max ms @frame",12} {"first120",9} {"engine B/f",11} {"engine max",11} {"Aether B/f",11} {"gen0",5}  outcome");

        bool pass = true;
        double worstFrame = 0, worstLoad = bootLoad, worstEngine = 0;
        var names = game.Scenes.SceneNames;
        var plays = Toybox.LevelPlays.Find(content, game.Levels);
        foreach (var problem in plays.Problems)
        {
            Console.WriteLine(problem);
            pass = false;
        }
        for (int i = 1; i < names.Count; i++)
        {
            if (only is not null && names[i] != only) continue;
            foreach (var run in RunsOf(names[i], plays))
            {
                var f = Measure(game, log, run, seconds);
                string outcome = run.Outcome is null ? "-" : f.Reached ? $"{run.Outcome} reached" : $"{run.Outcome} NOT reached";
                Console.WriteLine($"{run.Scene,-12} {run.Kind,-10} {f.LoadMs,8:0.00} {f.LoadBytes / 1024.0,8:0} {f.MeanMs,8:0.0000} {f.P99Ms,7:0.000} {f.MaxMs,6:0.000}@{f.MaxAt,-4} " +
                    $"{f.FirstMaxMs,6:0.000}@{f.FirstMaxAt,-3} {f.EngineBytesPerFrame,11:0.0} {f.EngineMaxBytes,11} {f.AetherBytesPerFrame,11:0.0} {f.Gen0,5}  {outcome}");
                pass &= run.Outcome is null || f.Reached;
                if (run.Outcome is not null && !f.Reached)
                    foreach (var line in log.Texts.TakeLast(8)) Console.WriteLine($"    log: {line}");
                worstFrame = Math.Max(worstFrame, f.MaxMs);
                worstLoad = Math.Max(worstLoad, f.LoadMs);
                worstEngine = Math.Max(worstEngine, f.EngineBytesPerFrame);
            }
        }
        foreach (var e in log.TextsAt(LogLevel.Error)) Console.WriteLine($"error logged: {e}");
        long precompiled = Volatile.Read(ref Toybox.Warmup.PrecompileTicks);
        Console.WriteLine(precompiled > 0
            ? $"background compilation after the warm-up: {precompiled * 1000.0 / Stopwatch.Frequency:0} ms"
            : "background compilation after the warm-up: not over yet");
        Console.WriteLine();
        Console.WriteLine($"targets: every frame <= {FrameTargetMs} ms: worst {worstFrame:0.000} ms {Verdict(worstFrame <= FrameTargetMs)}, " +
            $"the start-up scene's {bootWorst:0.000} ms {Verdict(bootWorst <= FrameTargetMs)} (its first frame, the window's, aside: {bootFirst:0.0} ms); " +
            $"every load <= {LoadTargetMs:0.0} ms: worst {worstLoad:0.00} ms {Verdict(worstLoad <= LoadTargetMs)}; " +
            $"engine 0 B/frame: worst {worstEngine:0.0} B {Verdict(worstEngine == 0)}");
        Console.WriteLine($"process: {process.TotalProcessorTime.TotalSeconds:0.0} s CPU, peak working set {process.PeakWorkingSet64 / (1024 * 1024)} MB, " +
            $"collections gen0 {GC.CollectionCount(0)} gen1 {GC.CollectionCount(1)} gen2 {GC.CollectionCount(2)}");
        return pass && log.TextsAt(LogLevel.Error).Count == 0 ? 0 : 1;
    }

    private static bool s_allocations;
    private static bool s_probe;

    private static string Verdict(bool met) => met ? "met" : "MISSED";

    /// <summary>The runs of a scene: its plays, or an idle run when it has none.</summary>
    private static IEnumerable<LevelRun> RunsOf(string scene, Toybox.PlaySet plays)
    {
        bool any = false;
        foreach (var play in plays.Plays.Where(p => p.Level == scene))
        {
            any = true;
            yield return new LevelRun(scene, play.Name[(scene.Length + 1)..], play.Path, play.Panel);
        }
        if (!any) yield return new LevelRun(scene, "idle", null, null);
    }

    private static Figures Measure(Game game, MemoryLogSink log, LevelRun run, float seconds)
    {
        // A load starts the physics steps and the random draws afresh, so the level runs as in the
        // play-through tests whatever ran before it.
        game.InputSource = null;

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int gen0 = GC.CollectionCount(0);

        // The load as the level select or a panel's button asks for it: applied at the end of a frame.
        long loadBytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        game.LoadScene(run.Scene);
        double loadMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        loadBytes = GC.GetAllocatedBytesForCurrentThread() - loadBytes;
        if (game.ActiveScene?.Name != run.Scene) throw new InvalidOperationException($"{run.Scene} did not load: {string.Join("\n", log.TextsAt(LogLevel.Error))}");
        game.InputSource = run.Script is null ? null : InputScript.Load(run.Script);

        int frames = (int)MathF.Ceiling(seconds / FrameTime);
        var ms = new double[frames];
        long engineBytes = 0, engineMax = 0, aetherBytes = 0;
        bool reached = false;
        var physics = game.Physics;
        game.Log.TraceEnabled = s_allocations;
        using var probe = s_probe ? new Toybox.Testing.AllocationSites(game) : null;
        for (int i = 0; i < frames; i++)
        {
            int logged = s_allocations ? log.Entries.Count : 0;
            long sim = physics.SimulationAllocatedBytes, simTicks = physics.SimulationTicks;
            long all = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            game.RunFrame(FrameTime);
            ms[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long simBytes = physics.SimulationAllocatedBytes - sim;
            long engine = GC.GetAllocatedBytesForCurrentThread() - all - simBytes - (probe?.OwnBytes ?? 0);
            engineBytes += engine;
            engineMax = Math.Max(engineMax, engine);
            aetherBytes += simBytes;
            if (s_allocations && ms[i] > 1.0)
                Console.WriteLine($"  {run.Scene} {run.Kind} frame {i + 1}: {ms[i]:0.00} ms, of which {(physics.SimulationTicks - simTicks) * 1000.0 / Stopwatch.Frequency:0.00} ms in the world's step");
            if (s_allocations && engine > 0)
            {
                Console.WriteLine($"  {run.Scene} {run.Kind} frame {i + 1}: {engine} B");
                foreach (var e in log.Entries.Skip(logged).Take(12)) Console.WriteLine($"      {e.Text}");
            }
            if (probe is not null)
            {
                var records = probe.Take();
                if (engine > 0)
                {
                    Console.WriteLine($"  {run.Scene} {run.Kind} frame {i + 1}: {engine} B");
                    // The physics phase's own figure holds the world's step, counted apart above.
                    foreach (var (where, bytes) in records.Select(r => r.Where.StartsWith("physics", StringComparison.Ordinal) ? (r.Where, r.Bytes - simBytes) : r).Where(r => r.Item2 > 0).Take(8))
                        Console.WriteLine($"      {bytes,7} B  {where}");
                }
            }
            if (!reached && run.Outcome is not null && game.Find(run.Outcome) is { ActiveInHierarchy: true }) reached = true;
        }

        game.Log.TraceEnabled = false;
        double firstMax = 0;
        int firstAt = 0, maxAt = 0;
        for (int i = 0; i < frames; i++)
            if (ms[i] > ms[maxAt]) maxAt = i;
        for (int i = 0; i < Math.Min(FirstFrames, frames); i++)
            if (ms[i] > firstMax) (firstMax, firstAt) = (ms[i], i + 1);
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        return new Figures(loadMs, loadBytes, ms.Average(), sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.99) - 1)], sorted[^1], maxAt + 1,
            firstMax, firstAt, (double)engineBytes / frames, engineMax, (double)aetherBytes / frames, GC.CollectionCount(0) - gen0, reached);
    }

    private static string Content() => ContentLocator.FindShipped();

    private static float FloatOption(string[] args, string name, float fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && float.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    private static string? StringOption(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}

/// <summary>The JIT and GC settings the process runs with, as they are in force (not only as asked for).</summary>
internal static class RuntimeSettings
{
    public static string Describe()
    {
        string Setting(string name) => AppContext.GetData(name)?.ToString() ?? "default";
        bool r2r = IsReadyToRun(typeof(Toybox.Engine.Runtime.Game).Assembly);
        return $"TieredCompilation={Setting("System.Runtime.TieredCompilation")}, " +
            $"QuickJitForLoops={Setting("System.Runtime.TieredCompilation.QuickJitForLoops")}, " +
            $"TieredPGO={Setting("System.Runtime.TieredPGO")}, " +
            $"engine ReadyToRun={(r2r ? "yes" : "no")}, server GC={System.Runtime.GCSettings.IsServerGC}";
    }

    /// <summary>Whether the assembly carries precompiled native code (a ReadyToRun image has a managed native header).</summary>
    private static bool IsReadyToRun(System.Reflection.Assembly assembly)
    {
        try
        {
            using var stream = File.OpenRead(assembly.Location);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
