using System.Diagnostics;
using Toybox.Engine.Content;
using Toybox.Engine.Input;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox;

/// <summary>
/// Runs the levels once, out of sight, while the start-up scene shows (its minimum is three
/// seconds), so that the code a level runs is compiled before the player reaches it: a scratch
/// game of its own loads every scene after the start-up scene, plays each for a moment, and
/// instantiates every template. The work is cut into slices of a few milliseconds done in the
/// start-up scene's frames, on the game's own thread (the physics library keeps scratch state in
/// statics, so a second thread is not an option). The scratch game has no log sinks, no stored
/// settings and none of the start-up package: nothing of the player's game changes. When it is
/// done, or when the start-up scene ends first, it stops.
/// </summary>
internal sealed class Warmup : Behaviour
{
    /// <summary>Most milliseconds of warm-up in one frame of the start-up scene.</summary>
    public const double SliceMs = 6.0;

    /// <summary>Frames each scene of the scratch game runs.</summary>
    private const int FramesPerScene = 90;

    private string _contentDir = "";
    private ComponentRegistry _registry = null!;
    private IEnumerator<bool>? _work;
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

    /// <summary>Stopwatch ticks the background compilation took, once it is over (0 until then).</summary>
    internal static long PrecompileTicks;

    /// <summary>
    /// Compiles every method of the game's own assemblies and of the physics library ahead of its
    /// first call, once per process, on a background thread started once the warm-up is over (it
    /// would compete with the warm-up and the first frames for the compiler): compiling touches no game state, so
    /// unlike the warm-up's play it may run beside the game. What the warm-up's play does not reach
    /// (a collision of two kinds of shape that only a level's win brings about, say) is then
    /// compiled long before a level first calls it, instead of in the middle of one of its frames
    /// (Crane Drop's frame 116 spent 2.7 ms compiling inside the physics step). A method the game
    /// reaches first is compiled there as usual, once.
    /// </summary>
    internal static void Precompile()
    {
        if (Interlocked.Exchange(ref s_precompiling, 1) == 1) return;
        var assemblies = new[] { typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly };
        var thread = new Thread(() =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            foreach (var assembly in assemblies) PrecompileAll(assembly);
            Volatile.Write(ref PrecompileTicks, System.Diagnostics.Stopwatch.GetTimestamp() - start);
        })
        { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "precompile" };
        thread.Start();
    }

    private static void PrecompileAll(System.Reflection.Assembly assembly)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic |
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (System.Reflection.ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (var type in types)
        {
            if (type is null || type.IsGenericTypeDefinition || type.IsInterface) continue;
            foreach (var method in type.GetMethods(all).Cast<System.Reflection.MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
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
        return w;
    }

    /// <summary>True once every scene and template has run in the scratch game.</summary>
    public bool IsDone { get; private set; }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (IsDone) return;
        // The start-up scene's first frame is the window's first: it shows before any warm-up.
        if (!_waited)
        {
            _waited = true;
            return;
        }
        _work ??= Work().GetEnumerator();
        long start = Stopwatch.GetTimestamp();
        try
        {
            while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < SliceMs)
            {
                if (!_work.MoveNext())
                {
                    IsDone = true;
                    // The rest of the code, behind the start-up scene and the level select.
                    Precompile();
                    return;
                }
            }
        }
        catch (Exception e)
        {
            IsDone = true;
            Log.Warning($"Warm-up stopped early ({e.GetType().Name}: {e.Message}); the first frames of a level may be slower");
        }
    }

    /// <summary>The start-up scene is over, whether or not the warm-up got through: the rest of the code is compiled behind the level select.</summary>
    protected override void OnDestroy() => Precompile();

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

    /// <summary>The warm-up, one small piece per step.</summary>
    private IEnumerable<bool> Work()
    {
        var source = new ContentSceneSource(_contentDir, _registry);
        var scratch = new Game(new GameOptions { Scenes = source, Seed = 1, Resources = ResourceStore.Open(_contentDir, _registry) });
        var names = source.SceneNames;
        for (int i = 1; i < names.Count; i++)
        {
            scratch.LoadScene(i);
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
