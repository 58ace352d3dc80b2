using System.Diagnostics;
using Toybox.Engine.Content;
using Toybox.Engine.Input;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox;

/// <summary>
/// Runs the levels once, out of sight, while the start-up scene shows (its minimum is three
/// seconds), so that the code a level runs is compiled before the player reaches it: a scratch
/// game of its own loads every scene after the start-up scene, plays each for a moment, and
/// instantiates every template. The scratch game runs on a thread of its own (one thread serves
/// every warm-up of the process), from the start-up scene's second frame on; the game's thread
/// never waits for it, so a cold scene load or a cold scratch frame (tens of milliseconds of
/// compiling or type loading) is never one of the player's frames. It shares nothing mutable with the player's game: a game keeps no static
/// state, the registry is read only, the scratch game has its own scene source, resources,
/// random source and log (without sinks), no stored settings and none of the start-up package;
/// the physics library keeps its step's scratch state per world or per thread (its only shared
/// scratch belongs to chain shapes, which the engine does not make). When the start-up scene
/// ends first (a player pressing on into a level), the scratch game stops after the step it is
/// in, on its own thread: what was not warmed runs cold.
/// </summary>
internal sealed class Warmup : Behaviour
{
    /// <summary>Frames each scene of the scratch game runs.</summary>
    private const int FramesPerScene = 90;

    private string _contentDir = "";
    private ComponentRegistry _registry = null!;
    private Game _game = null!;
    private bool _released, _ended;
    private volatile bool _stop;
    private bool _quiet;
    private volatile bool _done;
    private int _scenesPlayed;
    private bool _waited;

    /// <summary>Adds the warm-up to the start-up scene (scene 0) every time it loads.</summary>
    public static void Attach(Game game, string contentDir, ComponentRegistry registry)
    {
        game.SceneLoaded += scene =>
        {
            if (scene.Index == 0) Add(game, contentDir, registry);
        };
    }

    /// <summary>
    /// Plays <paramref name="scene"/> in a scratch game for the warm-up's frames, at once, on this
    /// thread: a run started in a level has no start-up scene to warm up behind, so its first
    /// frames are compiled before they are shown instead of in them. Nothing of
    /// <paramref name="game"/> changes; a failure is one warning line.
    /// </summary>
    internal static void RunScene(Game game, string scene)
    {
        if (game.Scenes is not ContentSceneSource played) return;
        try
        {
            var contentDir = played.Loader.Root.Directory;
            var registry = played.Loader.Registry;
            var scratch = new Game(new GameOptions { Scenes = new ContentSceneSource(contentDir, registry), Seed = 1, Resources = ResourceStore.Open(contentDir, registry) });
            scratch.LoadScene(scene);
            if (scratch.ActiveScene is null) return;
            scratch.InputSource = Drags(scratch);
            for (int f = 0; f < FramesPerScene; f++) scratch.RunFrame(1f / 60f);
            // And, as the full warm-up does, what the scene may instantiate when something happens.
            scratch.InputSource = null;
            var templates = Path.Combine(contentDir, "templates");
            if (!Directory.Exists(templates)) return;
            var source = (ContentSceneSource)scratch.Scenes;
            foreach (var file in Directory.EnumerateFiles(templates, "*.json").Order(StringComparer.Ordinal))
                scratch.Instantiate(source.Loader.LoadTemplate(Path.GetFileNameWithoutExtension(file)), new System.Numerics.Vector3(0f, 2f, 0f));
            for (int f = 0; f < FramesPerScene; f++) scratch.RunFrame(1f / 60f);
            Precompile();
        }
        catch (Exception e)
        {
            game.Log.Warning($"Warm-up stopped early ({e.GetType().Name}: {e.Message}); the first frames of a level may be slower");
        }
    }

    private static int s_precompiling;
    private static int s_compilingAhead;

    /// <summary>
    /// Compiles, once per process and on a thread of its own, the engine's and the levels' methods
    /// that are compiled at run time even in a precompiled build (those marked
    /// <see cref="System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization"/>: the
    /// frame's skeleton and its vector arithmetic, see docs/performance.md). Started as the game is
    /// made, it runs beside the window's opening and the start-up scene's load, so that the first
    /// frame finds them compiled; a method the game reaches first is compiled there as usual, once.
    /// </summary>
    internal static void CompileAhead()
    {
        if (Interlocked.Exchange(ref s_compilingAhead, 1) == 1) return;
        new Thread(() =>
        {
            PrecompileAll(typeof(Game).Assembly, onlyCompiledAtRunTime: true);
            PrecompileAll(typeof(Toybox.Levels.OutOfBounds).Assembly, onlyCompiledAtRunTime: true);
            PrecompileAsyncBoxes(typeof(Morquill.SDKManagement.Runtime.SDKLoadSceneManager).Assembly);
            PrecompileAsyncBoxes(typeof(Game).Assembly);
            PrecompileAsyncBoxes(typeof(Warmup).Assembly);
        })
        { IsBackground = true, Name = "compile ahead" }.Start();
    }

    /// <summary>
    /// Compiles the runtime's box for the state of each async method of <paramref name="assembly"/>
    /// that returns a task or nothing. A precompiled build cannot hold it (its code is the
    /// framework's, made for the method's own state), so the first time such a method resumes
    /// after a wait it was compiled there: the start-up sequence's steps finishing in frames 7, 16
    /// and 19 of the start-up scene spent 0.5-1 ms compiling for each method they resumed (frame
    /// 19, three of them: 3-4.7 ms). The box's members are reached by the names the framework gives
    /// them; where they are not found nothing is compiled ahead and each is compiled at its first
    /// resumption as before.
    /// </summary>
    private static void PrecompileAsyncBoxes(System.Reflection.Assembly assembly)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic |
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
        var nothing = typeof(Task).Assembly.GetType("System.Threading.Tasks.VoidTaskResult");
        var boxOf = typeof(System.Runtime.CompilerServices.AsyncTaskMethodBuilder<>).GetNestedType("AsyncStateMachineBox`1", System.Reflection.BindingFlags.NonPublic);
        if (nothing is null || boxOf is null) return;
        foreach (var type in LoadableTypes(assembly))
        {
            // A build with optimisations keeps an async method's state in a struct; a debug build's is a class, boxed by nothing.
            if (type is null || !type.IsValueType || type.IsGenericTypeDefinition || !typeof(System.Runtime.CompilerServices.IAsyncStateMachine).IsAssignableFrom(type)) continue;
            var builder = type.GetField("<>t__builder", all)?.FieldType;
            Type? result = builder == typeof(System.Runtime.CompilerServices.AsyncTaskMethodBuilder) || builder == typeof(System.Runtime.CompilerServices.AsyncVoidMethodBuilder) ? nothing
                : builder is { IsGenericType: true } && builder.GetGenericTypeDefinition() == typeof(System.Runtime.CompilerServices.AsyncTaskMethodBuilder<>) ? builder.GetGenericArguments()[0]
                : null;
            if (result is null) continue;
            try
            {
                var box = boxOf.MakeGenericType(result, type);
                var instantiation = Array.ConvertAll(box.GetGenericArguments(), t => t.TypeHandle);
                System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(box.TypeHandle);
                foreach (var method in box.GetMethods(all))
                    if (!method.IsAbstract && !method.ContainsGenericParameters)
                        System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or MissingMethodException or System.Security.VerificationException)
            {
                // Left to its first resumption.
            }
        }
    }

    /// <summary>The types of <paramref name="assembly"/> that load (null in place of one that does not).</summary>
    private static Type?[] LoadableTypes(System.Reflection.Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (System.Reflection.ReflectionTypeLoadException e)
        {
            return e.Types;
        }
    }

    /// <summary>Stopwatch ticks the background compilation took, once it is over (0 until then).</summary>
    internal static long PrecompileTicks;

    /// <summary>
    /// Compiles every method of the physics library ahead of its first call, once per process, on
    /// a background thread, after the warm-up's play (it would compete with the play and the first
    /// frames for the compiler); on the warm-up's own thread when the warm-up asks for it. What the
    /// warm-up's play does not reach (a collision of two kinds of shape that only a level's win
    /// brings about, say) is then compiled long before a level first calls it, instead of in the
    /// middle of one of its frames (Crane Drop's frame 116 spent 2.7 ms compiling inside the
    /// physics step). A method the game reaches first is compiled there as usual, once.
    /// </summary>
    internal static void Precompile()
    {
        if (Interlocked.Exchange(ref s_precompiling, 1) == 1) return;
        new Thread(PrecompileAll) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "precompile" }.Start();
    }

    private static void PrecompileAll()
    {
        long start = Stopwatch.GetTimestamp();
        PrecompileAll(typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly);
        Volatile.Write(ref PrecompileTicks, Stopwatch.GetTimestamp() - start);
    }

    /// <summary>Compiles the assembly's methods (with <paramref name="onlyCompiledAtRunTime"/>: only those a precompiled build leaves to run time).</summary>
    private static void PrecompileAll(System.Reflection.Assembly assembly, bool onlyCompiledAtRunTime = false)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic |
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
        foreach (var type in LoadableTypes(assembly))
        {
            if (type is null || type.IsGenericTypeDefinition || type.IsInterface) continue;
            foreach (var method in type.GetMethods(all).Cast<System.Reflection.MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                if (onlyCompiledAtRunTime && (method.MethodImplementationFlags & System.Reflection.MethodImplAttributes.AggressiveOptimization) == 0) continue;
                try
                {
                    System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException)
                {
                    // A method the runtime will not compile on its own (one needing a generic context, say): left to its first call.
                }
            }
        }
    }

    /// <summary>Starts a warm-up in the running scene of <paramref name="game"/>.</summary>
    internal static Warmup Add(Game game, string contentDir, ComponentRegistry registry)
    {
        var w = game.CreateEntity("Warmup").AddComponent<Warmup>();
        w._contentDir = contentDir;
        w._registry = registry;
        w._game = game;
        w._quiet = BeginQuiet();
        StartThread();
        return w;
    }

    private static readonly Queue<Warmup> Released = new();
    private static Thread? s_thread;

    /// <summary>
    /// Starts the warm-ups' thread, once per process, where the start-up scene loads (outside a
    /// frame: on the preparation thread in the window): starting a thread waits for the system to
    /// run it, which is no business of a frame (it once took 7 ms there). The thread holds no
    /// warm-up until one is released, so a game dropped before its start-up scene's second frame
    /// is not kept alive by it.
    /// </summary>
    private static void StartThread()
    {
        lock (Released)
        {
            if (s_thread is not null) return;
            s_thread = new Thread(Serve) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "warm-up" };
            s_thread.Start();
        }
    }

    /// <summary>The warm-ups' thread: each released warm-up in turn.</summary>
    private static void Serve()
    {
        while (true)
        {
            Warmup w;
            lock (Released)
            {
                while (Released.Count == 0) Monitor.Wait(Released);
                w = Released.Dequeue();
            }
            try
            {
                w.Run();
            }
            finally
            {
                w.End();
            }
        }
    }

    /// <summary>True once every scene and template has run in the scratch game.</summary>
    public bool IsDone => _done;

    /// <summary>Scenes the scratch game has loaded so far.</summary>
    internal int ScenesPlayed => Volatile.Read(ref _scenesPlayed);

    /// <summary>
    /// Blocks until the warm-up is over (its play done, stopped or failed, and the background
    /// compilation after it; or its scene ended before the warm-up began) or
    /// <paramref name="timeout"/> passes; false on the timeout (a warm-up whose scene has not had
    /// its second frame has not begun). For tests and benchmarks: the game
    /// itself never waits for it.
    /// </summary>
    internal bool Wait(TimeSpan timeout)
    {
        lock (Released)
        {
            var end = DateTime.UtcNow + timeout;
            while (!_ended)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(Released, left)) return _ended;
            }
            return true;
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_released) return;
        // The start-up scene's first frame is the window's first: it shows before the warm-up starts.
        if (!_waited)
        {
            _waited = true;
            return;
        }
        Release();
    }

    /// <summary>Hands the warm-up to the warm-ups' thread.</summary>
    private void Release()
    {
        lock (Released)
        {
            _released = true;
            Released.Enqueue(this);
            Monitor.PulseAll(Released);
        }
    }

    /// <summary>Marks the warm-up over, for <see cref="Wait"/>.</summary>
    private void End()
    {
        lock (Released)
        {
            _ended = true;
            Monitor.PulseAll(Released);
        }
    }

    /// <summary>
    /// The start-up scene is over, whether or not the warm-up got through: the scratch game stops
    /// after its current step, and the rest of the code is compiled behind the level select.
    /// </summary>
    protected override void OnDestroy()
    {
        _stop = true;
        if (_released) return;
        if (_quiet) EndQuiet(collect: false);
        End();
        Precompile();
    }

    /// <summary>
    /// Bytes that may be allocated, by the warm-up and the player's game together, from the warm-up's
    /// start to its end without a collection: the warm-up allocates about 80 MB
    /// in half a second (the scenes it loads), whose collections (five or six, 30-45 ms of pauses
    /// in all) would stop the game's thread in whatever frame they fell. Held off, they are one
    /// collection at the warm-up's end (about 9 ms), still behind the start-up scene.
    /// </summary>
    private const long QuietBytes = 128L << 20;

    private static int s_quiet;

    /// <summary>
    /// Holds off collections for the warm-up (one warm-up at a time): true when the runtime agreed.
    /// Asked where the start-up scene loads, outside any frame, without a full collection first to
    /// find the room (that cost 6-8 ms of start-up; asked as the warm-up began, a collection then
    /// cost 8-27 ms). Past the bytes it allows the runtime collects again by itself.
    /// </summary>
    private static bool BeginQuiet()
    {
        if (Interlocked.CompareExchange(ref s_quiet, 1, 0) != 0) return false;
        try
        {
            if (GC.TryStartNoGCRegion(QuietBytes, disallowFullBlockingGC: true)) return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
        {
            // Another region is in force, or the runtime allows none this large: collections go on as usual.
        }
        Volatile.Write(ref s_quiet, 0);
        return false;
    }

    /// <summary>
    /// Lets collections go on again; with <paramref name="collect"/> (a warm-up that got through,
    /// so still behind the start-up scene) its garbage is collected at once, rather than by the
    /// first collection of the level select or a level, in one of their frames.
    /// </summary>
    private static void EndQuiet(bool collect)
    {
        try
        {
            if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // The region ended by itself in the meantime (its bytes were used up).
        }
        Volatile.Write(ref s_quiet, 0);
        if (collect) GC.Collect(0, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>The scratch game's thread: the warm-up's steps until they end or the start-up scene does, then the background compilation.</summary>
    private void Run()
    {
        var game = _game;
        try
        {
            Play();
        }
        catch (Exception e)
        {
            // Told on the game's thread, in its next frame, like any line of its log.
            string text = $"Warm-up stopped early ({e.GetType().Name}: {e.Message}); the first frames of a level may be slower";
            game.MainThread.Post(_ => game.Log.Warning($"{text}"), null);
        }
        finally
        {
            if (_quiet) EndQuiet(collect: _done);
        }
        // The rest of the code, behind the start-up scene and the level select, on this thread.
        if (Interlocked.Exchange(ref s_precompiling, 1) == 0) PrecompileAll();
    }

    /// <summary>Every step of the warm-up, until they end or the start-up scene does; the scratch game is garbage once it returns.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void Play()
    {
        using var steps = Work().GetEnumerator();
        while (!_stop && steps.MoveNext()) { }
        _done = !_stop;
    }

    /// <summary>
    /// A press on each moving body of the scene in turn, lifted a little and let go, as a player
    /// tries things out, then a press of "Fire1": the drag behaviours, the action button's path
    /// (a level's first shot cost 1.6 ms without it), collisions and what they set off get compiled too.
    /// </summary>
    private static InputScript Drags(Game scratch)
    {
        var events = new System.Text.StringBuilder();
        int frame = 2, n = 0;
        foreach (var e in scratch.Entities)
        {
            if (n == 6 || frame > FramesPerScene - 12) break;
            if (e.GetComponent<Body>() is not { bodyType: BodyType.Dynamic } || !e.ActiveInHierarchy) continue;
            var p = e.Transform.Position2D;
            string At(float dy) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[{p.X:0.###}, {p.Y + dy:0.###}]");
            if (events.Length > 0) events.Append(',');
            events.Append($"{{\"frame\": {frame}, \"pointer\": {At(0f)}, \"button\": \"down\"}},");
            events.Append($"{{\"frame\": {frame + 4}, \"pointer\": {At(1f)}}},");
            events.Append($"{{\"frame\": {frame + 8}, \"button\": \"up\"}}");
            frame += 12;
            n++;
        }
        if (events.Length > 0) events.Append(',');
        events.Append($"{{\"frame\": {FramesPerScene - 2}, \"fire1\": \"press\"}}");
        return InputScript.Parse("{\"events\": [" + events + "]}", "warm-up drags");
    }

    /// <summary>The warm-up, one scene load, template or scratch frame per step.</summary>
    private IEnumerable<bool> Work()
    {
        var source = new ContentSceneSource(_contentDir, _registry);
        var scratch = new Game(new GameOptions { Scenes = source, Seed = 1, Resources = ResourceStore.Open(_contentDir, _registry) });
        var names = source.SceneNames;
        for (int i = 1; i < names.Count; i++)
        {
            scratch.LoadScene(i);
            Interlocked.Increment(ref _scenesPlayed);
            scratch.InputSource = Drags(scratch);
            yield return true;
            for (int f = 0; f < FramesPerScene; f++)
            {
                scratch.RunFrame(1f / 60f);
                yield return true;
            }
        }
        scratch.InputSource = null;
        // Effects, debris and projectiles: what a level instantiates when something happens.
        var templates = Path.Combine(_contentDir, "templates");
        if (Directory.Exists(templates) && scratch.ActiveScene is not null)
        {
            foreach (var file in Directory.EnumerateFiles(templates, "*.json").Order(StringComparer.Ordinal))
            {
                scratch.Instantiate(source.Loader.LoadTemplate(Path.GetFileNameWithoutExtension(file)), new System.Numerics.Vector3(0f, 2f, 0f));
                yield return true;
            }
            for (int f = 0; f < FramesPerScene; f++)
            {
                scratch.RunFrame(1f / 60f);
                yield return true;
            }
        }
    }
}
