using System.Diagnostics;
using Toybox.Engine;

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

    /// <summary>Adds the warm-up to the start-up scene (scene 0) every time it loads.</summary>
    public static void Attach(Game game, string contentDir, ComponentRegistry registry)
    {
        game.SceneLoaded += scene =>
        {
            if (scene.Index == 0) Add(game, contentDir, registry);
        };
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
    protected internal override void OnFrame()
    {
        if (IsDone) return;
        _work ??= Work().GetEnumerator();
        long start = Stopwatch.GetTimestamp();
        try
        {
            while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < SliceMs)
            {
                if (!_work.MoveNext())
                {
                    IsDone = true;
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
