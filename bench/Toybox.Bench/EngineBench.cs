using System.Diagnostics;
using System.Numerics;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Bench;

/// <summary>
/// 1,000 entities whose behaviours do every-frame work and whose routines wait for the next
/// frame; reports frames per second and bytes the engine allocates per steady-state frame (target 0).
/// </summary>
internal static class EngineBench
{
    private sealed class Spinner : Behaviour
    {
        public float speed = 90f;
        private float _phase;

        protected override void OnStart() => StartRoutine(Pulse());

        protected override void OnFrame()
        {
            _phase += Time.FrameTime;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, MathF.Sin(_phase), p.Z);
            Transform.Rotate(new Vector3(0, 0, speed * Time.FrameTime));
        }

        protected override void OnLateFrame()
        {
            if (Transform.EulerAngles.Z > 400f) Log.Info("impossible");
        }

        private IEnumerator<Wait> Pulse()
        {
            while (true)
            {
                Transform.LocalScale = new Vector3(1f + 0.1f * MathF.Sin(_phase), 1f, 1f);
                yield return Wait.NextFrame;
            }
        }
    }

    /// <summary>The benchmark's game: <paramref name="entities"/> spinners, loaded and ready for its first frame.</summary>
    internal static Game BuildGame(int entities)
    {
        var game = new Game(new GameOptions { Seed = 1 });
        game.LoadScene(SceneDefinition.FromCode("Bench", g =>
        {
            for (int i = 0; i < entities; i++)
            {
                var e = g.CreateEntity($"E{i}");
                e.Transform.LocalPosition = new Vector3(i % 40, i / 40, 0);
                e.AddComponent<Spinner>().speed = 30 + i % 90;
            }
        }));
        return game;
    }

    /// <summary>The hand-timed loop: frames per second and bytes per frame in one run.</summary>
    public static int Run(string[] args)
    {
        int entities = 1000, frames = 3000;
        var game = BuildGame(entities);
        // Warm up until tiered compilation has settled: the first windows include the JIT's own allocations.
        for (int i = 0; i < 3000; i++) game.RunFrame(1f / 60f);

        if (args.Contains("--trace"))
            for (int i = 0; i < 3000; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                game.RunFrame(1f / 60f);
                long d = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (d != 0) Console.WriteLine($"frame {game.Time.FrameCount}: {d} bytes");
            }
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) game.RunFrame(1f / 60f);
        var elapsed = Stopwatch.GetElapsedTime(start);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        double fps = frames / elapsed.TotalSeconds;
        double perFrame = bytes / (double)frames;
        Console.WriteLine($"engine: {entities} entities, {game.Routines.Count} routines, {frames} frames");
        Console.WriteLine($"engine: {fps:0} frames per second ({elapsed.TotalMilliseconds / frames:0.000} ms per frame)");
        Console.WriteLine($"engine: {perFrame:0.##} bytes allocated per frame (target 0)");
        return perFrame == 0 ? 0 : 1;
    }
}
