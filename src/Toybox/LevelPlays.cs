using System.Globalization;
using Toybox.Engine.Content;
using Toybox.Engine.Input;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox;

/// <summary>What a play must bring: the win panel or the lose panel.</summary>
internal enum PlayKind
{
    /// <summary>A win play: the win panel comes, the lose panel never.</summary>
    Win,

    /// <summary>A lose play: the lose panel comes, the win panel never.</summary>
    Lose,
}

/// <summary>
/// One play of a level: an input script in <c>plays/</c> of the content folder, named
/// <c>&lt;Scene&gt;.win.json</c>, <c>&lt;Scene&gt;.lose.json</c>, or with a name of its own after a dash
/// (<c>&lt;Scene&gt;.lose-late.json</c>).
/// </summary>
/// <param name="Level">The level's scene name.</param>
/// <param name="Name">The file's name without ".json" ("Level1.win"), how reports name the play.</param>
/// <param name="Kind">Whether it wins or loses.</param>
/// <param name="Path">The file's full path.</param>
internal sealed record LevelPlay(string Level, string Name, PlayKind Kind, string Path)
{
    /// <summary>The panel this play must bring.</summary>
    public string Panel => Kind == PlayKind.Win ? LevelPlays.WinPanel : LevelPlays.LosePanel;

    /// <summary>The panel this play must never bring.</summary>
    public string OtherPanel => Kind == PlayKind.Win ? LevelPlays.LosePanel : LevelPlays.WinPanel;
}

/// <summary>A content folder's plays, with every file that should be there and is not, or is there and should not be.</summary>
/// <param name="Levels">The levels of the scene list, in list order.</param>
/// <param name="Plays">Every play found, by level in list order, then by name.</param>
/// <param name="Problems">One line each: a level without its win or lose play, a play file of no level or with a name that is no kind of play.</param>
internal sealed record PlaySet(IReadOnlyList<LevelInfo> Levels, IReadOnlyList<LevelPlay> Plays, IReadOnlyList<string> Problems);

/// <summary>How a play (or a level left alone) went, and the one line that says so.</summary>
/// <param name="Passed">Whether it went as its kind asks.</param>
/// <param name="Line">"Level1.win: the win panel at frame 226 (3.77 s), never the lose panel", or what went wrong.</param>
/// <param name="PanelFrame">The frame its panel came (counted from 1), or 0.</param>
internal sealed record PlayResult(bool Passed, string Line, int PanelFrame);

/// <summary>
/// The levels' plays, found and judged in one place for the test suite, <c>toybox plays</c> and the
/// level benchmark. Every level (a scene of the scene list with a "level" entry) has a win and a
/// lose play beside it in <c>plays/</c>. A play runs headless in a fresh game from the level's load
/// at 1/60 s frames, seed 1 (a recorded play at its own frame times and seed): it must bring its panel within <see cref="Limit"/> seconds, never the
/// other one, for the whole run (at least <see cref="Limit"/> seconds, and
/// <see cref="AfterPanel"/> seconds after its panel), and log no error. A level left alone for
/// <see cref="Limit"/> seconds must not show its win panel, nor its lose panel in the first
/// <see cref="ReadingTime"/> seconds (a player needs that long to read the hint).
/// </summary>
internal static class LevelPlays
{
    /// <summary>The folder of the plays, inside the content folder.</summary>
    public const string Folder = "plays";

    /// <summary>The panels, as the level canvas template names them.</summary>
    public const string WinPanel = "Canvas/WinPanel", LosePanel = "Canvas/LosePanel";

    /// <summary>Game time a play has to bring its panel, and that a level is left alone, seconds.</summary>
    public const float Limit = 30f;

    /// <summary>Game time a level left alone must not be lost in, seconds: the time to read its hint.</summary>
    public const float ReadingTime = 10f;

    /// <summary>Game time a play goes on after its panel came, at the least, seconds.</summary>
    public const float AfterPanel = 5f;

    private const float FrameTime = 1f / 60f;

    /// <summary>The levels of <paramref name="contentDir"/>'s scene list and their plays; throws <see cref="ContentException"/> when the scene list is bad.</summary>
    public static PlaySet Find(string contentDir) =>
        Find(contentDir, new ContentSceneSource(contentDir, GameFactory.Registry()).Levels);

    /// <summary>The plays of <paramref name="levels"/> in <paramref name="contentDir"/>.</summary>
    public static PlaySet Find(string contentDir, IReadOnlyList<LevelInfo> levels)
    {
        var folder = Path.Combine(contentDir, Folder);
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal).ToArray() : [];
        var byLevel = levels.ToDictionary(l => l.Name, _ => new List<LevelPlay>(), StringComparer.Ordinal);
        var problems = new List<string>();
        foreach (var path in files)
        {
            var name = Path.GetFileNameWithoutExtension(path);
            int dot = name.LastIndexOf('.');
            var scene = dot > 0 ? name[..dot] : name;
            var kindText = dot > 0 ? name[(dot + 1)..] : "";
            var kind = kindText == "win" || kindText.StartsWith("win-", StringComparison.Ordinal) ? PlayKind.Win
                : kindText == "lose" || kindText.StartsWith("lose-", StringComparison.Ordinal) ? PlayKind.Lose
                : (PlayKind?)null;
            if (kind is null)
                problems.Add($"{Folder}/{name}.json: not a play's name (expected <Scene>.win.json, <Scene>.lose.json, or <Scene>.win-<name>.json / <Scene>.lose-<name>.json)");
            else if (!byLevel.TryGetValue(scene, out var plays))
                problems.Add($"{Folder}/{name}.json: \"{scene}\" is not a level of the scene list (a scene of scenes.json whose file has a \"level\" entry)");
            else plays.Add(new LevelPlay(scene, name, kind.Value, path));
        }
        var all = new List<LevelPlay>();
        foreach (var level in levels)
        {
            var plays = byLevel[level.Name];
            foreach (var (kind, file) in new[] { (PlayKind.Win, "win"), (PlayKind.Lose, "lose") })
                if (!plays.Exists(p => p.Name == $"{level.Name}.{file}"))
                    problems.Add($"{level.Name}: {Folder}/{level.Name}.{file}.json is missing (every level has a win play and a lose play, input scripts beside it)");
            // The win, the lose, then the named ones of each kind.
            all.AddRange(plays.OrderBy(p => p.Kind).ThenBy(p => p.Name.Contains('-')).ThenBy(p => p.Name, StringComparer.Ordinal));
        }
        return new PlaySet(levels, all, problems);
    }

    /// <summary>
    /// A headless game of the content with the game's registry and services, as the program's
    /// headless runs make it: seed 1, or the seed a recorded script says it ran with.
    /// </summary>
    public static Game CreateGame(string contentDir, IReadOnlyList<ILogSink> sinks, IInputSource? input) =>
        GameFactory.Create(new LaunchOptions { Headless = true, Seed = (input as InputScript)?.Seed }, contentDir, sinks, input, null);

    /// <summary>Plays <paramref name="play"/> in a fresh game and judges it.</summary>
    public static PlayResult Run(string contentDir, LevelPlay play)
    {
        InputScript script;
        try
        {
            script = InputScript.Load(play.Path);
        }
        catch (FormatException e)
        {
            return new PlayResult(false, $"{play.Name}: {e.Message}", 0);
        }
        return Judge(contentDir, play.Level, play.Name, script, play.Panel, play.OtherPanel);
    }

    /// <summary>Leaves <paramref name="level"/> alone for <see cref="Limit"/> seconds: it must not win, nor lose within <see cref="ReadingTime"/> seconds.</summary>
    public static PlayResult RunIdle(string contentDir, string level) =>
        Judge(contentDir, level, $"{level} left alone", null, null, WinPanel);

    private static PlayResult Judge(string contentDir, string level, string name, InputScript? input, string? panel, string never)
    {
        var log = new MemoryLogSink();
        Game game;
        try
        {
            game = CreateGame(contentDir, [log], input);
        }
        catch (ContentException e)
        {
            return new PlayResult(false, $"{name}: {string.Join("; ", e.Errors)}", 0);
        }
        game.LoadScene(level);
        if (game.ActiveScene?.Name != level)
            return new PlayResult(false, $"{name}: the level did not load: {string.Join("; ", log.TextsAt(LogLevel.Error))}", 0);
        foreach (var path in new[] { panel, never })
            if (path is not null && game.Find(path) is null)
                return new PlayResult(false, $"{name}: the level has no {path} (the level canvas template gives it one)", 0);

        int limit = Frames(Limit), reachedAt = 0, end = limit;
        for (int frame = 1; frame <= end; frame++)
        {
            // A recorded play runs at the frame times it was recorded with.
            game.RunFrame(input?.FrameTimeAt(frame, FrameTime) ?? FrameTime);
            if (game.ActiveScene?.Name != level)
                return new PlayResult(false, $"{name}: the level was left for '{game.ActiveScene?.Name}' at frame {frame}", reachedAt);
            if (Shown(game, never))
            {
                var what = panel is null ? $"won with no input: {never} at frame {frame} ({At(frame)})"
                    : reachedAt == 0 ? $"{never} at frame {frame} ({At(frame)}), not {panel}"
                    : $"{panel} at frame {reachedAt}, then {never} at frame {frame} ({At(frame)})";
                return new PlayResult(false, $"{name}: {what}", reachedAt);
            }
            if (input is null && frame <= Frames(ReadingTime) && Shown(game, LosePanel))
                return new PlayResult(false, $"{name}: lost with no input before the hint could be read: {LosePanel} at frame {frame} ({At(frame)}), within {ReadingTime:0} s", 0);
            if (panel is not null && reachedAt == 0 && Shown(game, panel))
            {
                reachedAt = frame;
                end = Math.Max(limit, frame + Frames(AfterPanel));
            }
        }
        var errors = log.TextsAt(LogLevel.Error);
        if (errors.Count > 0) return new PlayResult(false, $"{name}: {errors.Count} error(s) logged, the first: {errors[0]}", reachedAt);
        if (panel is null) return new PlayResult(true, $"{name}: not won in {Limit:0} s, not lost in {ReadingTime:0} s", 0);
        if (reachedAt == 0) return new PlayResult(false, $"{name}: {panel} never came in {Limit:0} s", 0);
        return new PlayResult(true, $"{name}: {panel} at frame {reachedAt} ({At(reachedAt)}), never {never}", reachedAt);
    }

    private static bool Shown(Game game, string path) => game.Find(path) is { ActiveInHierarchy: true };

    private static int Frames(float seconds) => (int)MathF.Ceiling(seconds / FrameTime);

    private static string At(int frame) => string.Create(CultureInfo.InvariantCulture, $"{frame * FrameTime:0.00} s");
}

/// <summary><c>toybox plays [SCENE...]</c>: every level's plays (or those of the levels named) judged headless, one line each.</summary>
internal static class PlaysCommand
{
    /// <summary>Exit 0 when every play and every level left alone went as expected, 1 otherwise.</summary>
    public static int Run(IReadOnlyList<string> scenes, string? contentDir, TextWriter stdout, TextWriter stderr)
    {
        var dir = ContentLocator.Find(contentDir);
        if (dir is null || !Directory.Exists(dir))
        {
            stderr.WriteLine($"toybox: no content folder at {contentDir ?? "(the shipped one)"}");
            return ExitCodes.CannotStart;
        }
        PlaySet set;
        try
        {
            set = LevelPlays.Find(dir);
        }
        catch (ContentException e)
        {
            foreach (var line in e.Errors) stderr.WriteLine($"toybox: {line}");
            return ExitCodes.CannotStart;
        }
        int failed = 0, total = 0;
        void Report(bool passed, string line)
        {
            total++;
            if (!passed) failed++;
            stdout.WriteLine((passed ? "ok    " : "FAIL  ") + line);
        }
        foreach (var scene in scenes)
            if (!set.Levels.Any(l => l.Name == scene))
                Report(false, $"{scene}: not a level of the scene list (levels: {string.Join(", ", set.Levels.Select(l => l.Name))})");
        bool Wanted(string level) => scenes.Count == 0 || scenes.Contains(level);
        // A stray file is everyone's problem; a missing play only that level's.
        foreach (var problem in set.Problems)
            if (set.Levels.FirstOrDefault(l => problem.StartsWith(l.Name + ":", StringComparison.Ordinal)) is not { } of || Wanted(of.Name))
                Report(false, problem);
        foreach (var level in set.Levels.Where(l => Wanted(l.Name)))
        {
            foreach (var play in set.Plays.Where(p => p.Level == level.Name))
            {
                var result = LevelPlays.Run(dir, play);
                Report(result.Passed, result.Line);
            }
            var idle = LevelPlays.RunIdle(dir, level.Name);
            Report(idle.Passed, idle.Line);
        }
        stdout.WriteLine(failed == 0 ? $"{dir}: all {total} as expected" : $"{dir}: {failed} of {total} not as expected");
        return failed == 0 ? ExitCodes.Ok : ExitCodes.CannotStart;
    }
}
