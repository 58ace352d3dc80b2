/*
 * Turns the program's arguments into one immutable record that the rest of the launcher reads.
 * Parse walks the arguments once from left to right and replaces the record with a changed copy
 * for each option it recognises, so a case guarded by an earlier word, such as --write after
 * components, depends on the order of the arguments. Rules that span several options are checked
 * only after the walk, in Refuse and in the two tests that follow it. Every rejected argument ends
 * as an ArgumentException, so a caller gets either a complete record or a message to show.
 */
using System.Globalization;

namespace Toybox;

/// <summary>What the command line asks for.</summary>
internal sealed record LaunchOptions
{
    public bool Check { get; init; }
    public string? CheckDir { get; init; }
    public bool Components { get; init; }
    /// <summary>
    /// Null when plays was not asked for, and an empty list when it was asked for without names, so
    /// test for null and not for the count.
    /// </summary>
    public IReadOnlyList<string>? PlayScenes { get; init; }
    public string? ComponentsSchema { get; init; }
    public bool ComponentsWrite { get; init; }
    public bool LevelsDoc { get; init; }
    public bool LevelsDocWrite { get; init; }
    public bool Format { get; init; }
    public bool FormatCheck { get; init; }
    public IReadOnlyList<string> FormatFiles { get; init; } = [];
    public bool Headless { get; init; }
    public string? ContentDir { get; init; }
    public string? Scene { get; init; }
    /// <summary>
    /// Null means the option was not given, which differs from 0, a value that Parse accepts.
    /// </summary>
    public int? Frames { get; init; }
    public int? Seed { get; init; }
    public string? InputFile { get; init; }
    /// <summary>
    /// Held without any leading '@', which Parse strips.
    /// </summary>
    public string? UntilActive { get; init; }
    public string? DataDir { get; init; }
    public bool Offline { get; init; }
    public double? OfflineFor { get; init; }
    public bool Development { get; init; }
    public string? Region { get; init; }
    public string? Screenshot { get; init; }
    public int? AtFrame { get; init; }
    public string? LogFile { get; init; }
    public bool Multisampling { get; init; }
    public (int Width, int Height)? WindowSize { get; init; }
    public bool Trace { get; init; }
    public bool Hash { get; init; }
    public string? RecordFile { get; init; }
    public bool Help { get; init; }
    /// <summary>
    /// Set both by the edit command and by the --edit option; EditCommand tells the two apart,
    /// since only the command sets it.
    /// </summary>
    public bool Edit { get; init; }
    public bool EditCommand { get; init; }
    public string? NewLevel { get; init; }
    public string? NewGroup { get; init; }
    public bool Version { get; init; }

    /// <summary>The frame of <c>--screenshot</c> when <c>--at-frame</c> is not given.</summary>
    public const int DefaultScreenshotFrame = 60;

    /// <summary>
    /// Plain text that nothing ties to the parser: a new option, or a changed default such as the
    /// 60 of --at-frame, has to be edited here as well as in the code.
    /// </summary>
    public const string Usage = """
        Toybox: a casual 2D physics game.

        usage:
          toybox [options]               play in a window, from scene 0
          toybox check [CONTENT_DIR]     validate every file of a content folder
          toybox plays [SCENE...]        play every level's win and lose plays headless (or those
                                         of the levels named) and say how each went
          toybox edit SCENE              open the window on SCENE in edit mode (docs/editor.md); with
                                 --headless and --input FILE, the editor driven by a script
          toybox edit --new NAME --group GROUP
                                 make level NAME of GROUP from the blank level and edit it
          toybox components              print the component reference (Markdown)
          toybox components --schema scene|template
                                         print the JSON schema of scene or template files
          toybox components --write      write docs/components.md and content/schema/*.json
          toybox levels-doc [--write]    print the list of levels (Markdown), or write docs/levels.md
          toybox format [--check] [FILE...]
                                 rewrite content files in the house style (default: every JSON
                                 file of the content folder); --check only names those that differ

        options:
          --scene NAME            start at this scene instead of scene 0
          --content DIR           content folder (default: the shipped one)
          --headless              run the game loop without a window, 1/60 s per frame
          --frames N              stop after N frames (headless default: 600)
          --seed N                seed of the random source (headless default: 1)
          --input FILE            JSON input script (headless, or in place of the mouse in the window)
          --until-active PATH     in a headless run, stop when the entity at PATH is active (exit 0), exit 6 if the run ends first,
                                  exit 7 if PATH named no entity of any scene of the run
          --screenshot FILE       render in the window, save a screenshot to FILE and exit (needs a display;
                                  not with --headless)
          --at-frame N            the frame of --screenshot (default: 60)
          --data-dir DIR          where stored settings live (default: the user's data directory;
                                  headless runs keep settings in memory unless this is given)
          --offline               the network is never reachable
          --offline-for SECONDS   the network is unreachable for the first SECONDS of game time
          --development           run as a development build
          --region REGION         the device reports itself in REGION: EU, UK, US or a two-letter
                                  country code (default: this machine's locale and time zone)
          --log FILE              also append every log line to FILE
          --trace                 log the story of the run: activations, templates created, contacts
                                  between tagged entities, scene loads
          --msaa                  draw the window with 4x multisampling (shapes are smooth without it)
          --hash                  at the end of a headless run, print a hash of the scene's state
          --record FILE           in the window, write the player's input and frame times to FILE
                                  as an input script that replays headless (--input FILE)
          --window WIDTHxHEIGHT   size of the window at start, pixels (default: 1280x720)
          --edit                  F2 toggles edit mode in any level (docs/editor.md)
          --version               print the game's version and exit
          --help                  this text
        """;

    /// <summary>
    /// Parses the arguments; throws <see cref="ArgumentException"/> with a one-line message on a bad
    /// one, on an option given twice, and on options that contradict each other (<see cref="Refuse"/>).
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        // Option names seen so far. Only arguments that begin with '-' are entered, so a file name
        // may appear twice after format.
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the current option and names that option in the error,
            // through the captured a.
            string Value()
            {
                // Only a double dash marks the next argument as another option. A single dash
                // passes, so "--seed -5" reads -5, while "--seed --hash" fails for want of a
                // value.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value");
                // Moves the loop's own index, so the value is not examined again as an argument.
                return args[++i];
            }
            int Int(int min)
            {
                var v = Value();
                // A number too large for an int fails TryParse and gets the same message as text:
                // "--frames 2147483648" is refused, not wrapped round.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new ArgumentException($"{a} expects a whole number from {min} to {int.MaxValue}, not '{v}'");
                return n;
            }
            // Runs before the switch, so no case needs its own test for repeats. -h is entered as
            // --help, which makes "-h --help" a repeat too.
            if (a.StartsWith('-') && !given.Add(a == "-h" ? "--help" : a))
                throw new ArgumentException($"{a} is given twice; give it once");
            switch (a)
            {
                // Commands count only as the first argument. "--headless check" therefore falls
                // through to the unknown argument error, and "format check" takes check as a file
                // name.
                case "check" when i == 0:
                    o = o with { Check = true };
                    // The folder is optional: in "check --trace" the next argument starts with a
                    // double dash, so CheckDir stays null and the loop reads --trace as usual.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o = o with { CheckDir = args[++i] };
                    break;
                case "plays" when i == 0:
                    var plays = new List<string>();
                    while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) plays.Add(args[++i]);
                    o = o with { PlayScenes = plays };
                    break;
                case "edit" when i == 0:
                    o = o with { Edit = true, EditCommand = true };
                    // A missing scene is not an error yet, because --scene or --new may still
                    // follow; the test at the end of Parse decides.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o = o with { Scene = args[++i] };
                    break;
                case "--edit": o = o with { Edit = true }; break;
                // The guard needs edit or --edit earlier on the line; otherwise --new ends in the
                // default case as unknown.
                case "--new" when o.Edit: o = o with { NewLevel = Value() }; break;
                case "--group" when o.Edit: o = o with { NewGroup = Value() }; break;
                case "components" when i == 0:
                    o = o with { Components = true };
                    break;
                case "--schema" when o.Components:
                    var kind = Value();
                    if (kind is not ("scene" or "template")) throw new ArgumentException($"--schema expects scene or template, not '{kind}'");
                    o = o with { ComponentsSchema = kind };
                    break;
                case "--write" when o.Components: o = o with { ComponentsWrite = true }; break;
                case "levels-doc" when i == 0: o = o with { LevelsDoc = true }; break;
                // Shares its text with the --write case of components. The two guards cannot both
                // hold, since each command is accepted only at index 0.
                case "--write" when o.LevelsDoc: o = o with { LevelsDocWrite = true }; break;
                case "format" when i == 0: o = o with { Format = true }; break;
                case "--check" when o.Format: o = o with { FormatCheck = true }; break;
                // Collects bare words after format. Values of options never get here, because
                // Value has already stepped past them: "format a.json --content dir b.json" gives
                // the files a.json and b.json.
                case not ['-', ..] when o.Format: o = o with { FormatFiles = [.. o.FormatFiles, a] }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--content": o = o with { ContentDir = Value() }; break;
                case "--scene": o = o with { Scene = Value() }; break;
                case "--frames": o = o with { Frames = Int(0) }; break;
                // The lowest int as minimum lets every int through, negative seeds included.
                case "--seed": o = o with { Seed = Int(int.MinValue) }; break;
                case "--input": o = o with { InputFile = Value() }; break;
                case "--until-active": o = o with { UntilActive = Value().TrimStart('@') }; break;
                case "--data-dir": o = o with { DataDir = Value() }; break;
                case "--offline": o = o with { Offline = true }; break;
                case "--offline-for":
                    var s = Value();
                    // The finite test is needed besides the sign test: NaN parses as a number and
                    // is not less than 0, so it would otherwise pass. Exponents are allowed, so
                    // "5e-1" gives half a second.
                    if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || !double.IsFinite(secs) || secs < 0)
                        throw new ArgumentException($"--offline-for expects a number of seconds from 0 up, not '{s}'");
                    o = o with { OfflineFor = secs };
                    break;
                case "--development": o = o with { Development = true }; break;
                case "--region":
                    // Read outside the try, so that the exception for a missing value keeps its
                    // own message and is not reported as a bad region.
                    var region = Value();
                    try
                    {
                        // Called only to validate: the object is dropped, and its
                        // ArgumentException is replaced by one that names the option.
                        new Morquill.SDKManagement.Runtime.AndroidBridgeStandIn().PlaceIn(region);
                    }
                    catch (ArgumentException)
                    {
                        throw new ArgumentException($"--region expects EU, UK, US or a two-letter country code, not '{region}'");
                    }
                    o = o with { Region = region };
                    break;
                case "--screenshot": o = o with { Screenshot = Value() }; break;
                case "--at-frame": o = o with { AtFrame = Int(1) }; break;
                case "--log": o = o with { LogFile = Value() }; break;
                case "--msaa": o = o with { Multisampling = true }; break;
                case "--window":
                    var size = Value();
                    var parts = size.Split('x');
                    // The length is tested first, which keeps parts[1] within bounds.
                    // NumberStyles.None admits digits alone, so "+640x480" and "640 x 480" are
                    // refused, as is a capital X, on which Split does not cut.
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 320 || h < 180 || w > 16384 || h > 16384)
                        throw new ArgumentException($"--window expects WIDTHxHEIGHT in pixels, from 320x180 to 16384x16384, not '{size}'");
                    o = o with { WindowSize = (w, h) };
                    break;
                case "--trace": o = o with { Trace = true }; break;
                case "--hash": o = o with { Hash = true }; break;
                case "--record": o = o with { RecordFile = Value() }; break;
                // Parsing goes on after this, so a bad argument later on the line still throws
                // although help was asked for.
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--version": o = o with { Version = true }; break;
                // Also reached by known options whose guard failed, such as --schema without
                // components before it.
                default: throw new ArgumentException($"unknown argument '{a}' (try --help)");
            }
        }
        // Waits until the loop has ended, so that conflicts are found whichever option came first.
        Refuse(o);
        if (o.NewLevel is not null && o.NewGroup is null) throw new ArgumentException("--new NAME needs --group GROUP (the level select's group it joins)");
        // Tests EditCommand and not Edit, because --edit alone may start without naming a level.
        if (o.EditCommand && o.Scene is null && o.NewLevel is null) throw new ArgumentException("edit needs the level to edit (toybox edit SCENE), or --new NAME --group GROUP");
        return o;
    }

    /// <summary>
    /// Options that cannot go together: a screenshot frame without a screenshot or after the last
    /// frame, and window options in a headless run (the screenshot included: it is taken of the window).
    /// </summary>
    private static void Refuse(LaunchOptions o)
    {
        if (o.AtFrame is not null && o.Screenshot is null)
            throw new ArgumentException("--at-frame is the frame of a --screenshot; give --screenshot FILE too");
        // Uses the default frame when none was given: "--screenshot a.png --frames 30" is refused
        // because 60 is past 30, while --frames 60 passes. The test is skipped when --frames is
        // absent or 0.
        if (o.Screenshot is not null && o.Frames is { } frames and > 0 && (o.AtFrame ?? DefaultScreenshotFrame) > frames)
            throw new ArgumentException($"the screenshot's frame {o.AtFrame ?? DefaultScreenshotFrame}{(o.AtFrame is null ? " (the default of --at-frame)" : "")} comes after the run ends (--frames {frames}); it would never be taken");
        if (o.Headless)
        {
            // Names only the first conflict in this order, even if several window options were
            // given.
            string? windowOnly = o.Screenshot is not null ? "--screenshot is taken of the window"
                : o.RecordFile is not null ? "--record writes a session played in the window (a headless run replays one with --input)"
                : o.Multisampling ? "--msaa smooths the window's drawing"
                : o.WindowSize is not null ? "--window sizes the window"
                : null;
            if (windowOnly is not null) throw new ArgumentException($"{windowOnly}; a --headless run has none");
        }
        // The check, components and plays commands are let through without --headless.
        if (o.UntilActive is not null && !o.Headless && !o.Check && !o.Components && o.PlayScenes is null)
            throw new ArgumentException("--until-active stops a headless run; give --headless too");
        if (o.Offline && o.OfflineFor is not null)
            throw new ArgumentException("--offline (never reachable) and --offline-for (reachable after SECONDS) contradict each other; give one");
    }
}
