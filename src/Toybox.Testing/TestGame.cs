using System.Numerics;
using Toybox.Engine.Content;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Testing;

/// <summary>
/// A game for tests and benchmarks: fixed frame time, fixed seed, a memory log, a stepped clock
/// and a pointer that the test moves in world units.
/// </summary>
public sealed class TestGame
{
    /// <summary>Frame time of <see cref="Step"/>, seconds.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    /// <summary>A game running an empty code-built scene named "Test".</summary>
    public TestGame(int seed = 1, TimeProvider? timeProvider = null, ISceneSource? scenes = null, SettingsStore? settings = null,
        ResourceStore? resources = null, PlatformInfo? platform = null, ProgressStore? progress = null)
    {
        Pointer = new ScriptedPointer();
        Game = new Game(new GameOptions
        {
            Seed = seed,
            LogSinks = new ILogSink[] { LogSink },
            TimeProvider = timeProvider,
            Input = Pointer,
            Scenes = scenes,
            Settings = settings,
            Progress = progress,
            Resources = resources,
            Platform = platform,
        });
        if (scenes is null) Game.LoadScene(SceneDefinition.FromCode("Test", _ => { }));
    }

    /// <summary>The game under test.</summary>
    public Game Game { get; }

    /// <summary>Every log line of the game.</summary>
    public MemoryLogSink LogSink { get; } = new();

    /// <summary>The pointer the test drives.</summary>
    public ScriptedPointer Pointer { get; }

    /// <summary>Creates a live entity at a world position in the running scene.</summary>
    public Entity Create(string name, float x = 0, float y = 0, string? tag = null, Entity? parent = null)
    {
        var e = Game.CreateEntity(name, parent);
        e.Transform.Position = new Vector3(x, y, 0);
        if (tag is not null) e.Tag = tag;
        return e;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds.</summary>
    public void Step(int frames = 1, float frameTime = DefaultFrameTime)
    {
        for (int i = 0; i < frames; i++) Game.RunFrame(frameTime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(float seconds, float frameTime = DefaultFrameTime)
    {
        int frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        Step(frames, frameTime);
    }

    /// <summary>Delivers a contact-begin moment to <paramref name="target"/>'s behaviours as the physics world would after a step.</summary>
    public void DeliverContactBegin(Entity target, Contact contact) => PhysicsMoments.DeliverContact(Game, target, Moments.OnContactBegin, contact);

    /// <summary>Delivers a contact-stay moment to <paramref name="target"/>'s behaviours.</summary>
    public void DeliverContactStay(Entity target, Contact contact) => PhysicsMoments.DeliverContact(Game, target, Moments.OnContactStay, contact);

    /// <summary>Delivers a trigger-enter moment to <paramref name="target"/>'s behaviours; <paramref name="other"/> is the entering collider.</summary>
    public void DeliverTriggerEnter(Entity target, Collider other) => PhysicsMoments.DeliverTrigger(Game, target, other);

    /// <summary>Texts of the error lines so far.</summary>
    public IReadOnlyList<string> Errors => LogSink.TextsAt(LogLevel.Error);
}

/// <summary>A pointer and named buttons set by a test; positions in world units through the main camera, or screen pixels.</summary>
public sealed class ScriptedPointer : IInputSource
{
    private Vector2? _world;
    private Vector2 _screen;
    private bool _held, _down, _up;
    private readonly Dictionary<string, (bool Held, bool Down, bool Up)> _buttons = new();
    private readonly List<string> _names = new();

    /// <summary>Moves the pointer to a world point (converted to the screen with the main camera at the next frame).</summary>
    public void MoveTo(float x, float y) => _world = new Vector2(x, y);

    /// <summary>Moves the pointer to a screen point, pixels.</summary>
    public void MoveToScreen(float x, float y)
    {
        _world = null;
        _screen = new Vector2(x, y);
    }

    /// <summary>Presses the primary button in the next frame.</summary>
    public void Press() { _held = true; _down = true; }

    /// <summary>Releases the primary button in the next frame.</summary>
    public void Release() { _held = false; _up = true; }

    /// <summary>Presses a named button (for example "Fire1") in the next frame.</summary>
    public void PressButton(string name) => _buttons[name] = (true, true, false);

    /// <summary>Releases a named button in the next frame.</summary>
    public void ReleaseButton(string name) => _buttons[name] = (false, false, true);

    /// <inheritdoc />
    public void Read(InputState input, Game game)
    {
        if (_world is { } w)
        {
            var cam = game.MainCamera;
            _screen = cam is null ? w : cam.WorldToScreen(w, game.ScreenSize);
        }
        input.SetPointer(_screen, _held, _down, _up);
        if (game.MainCamera is null && _world is { } direct) input.PointerWorld = direct;
        _down = _up = false;
        _names.Clear();
        _names.AddRange(_buttons.Keys);
        foreach (var name in _names)
        {
            var b = _buttons[name];
            input.SetButton(name, b.Held, b.Down, b.Up);
            _buttons[name] = (b.Held, false, false);
        }
    }
}
