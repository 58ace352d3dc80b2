using System.Numerics;
using Toybox.Engine.Services;

namespace Toybox.Engine.Runtime;

/// <summary>What a game is made of: where scenes come from and the services it uses. Anything left null gets a default.</summary>
public sealed class GameOptions
{
    /// <summary>The scene list and scene definitions.</summary>
    public ISceneSource? Scenes { get; init; }

    /// <summary>Log sinks to attach to the game's log.</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = Array.Empty<ILogSink>();

    /// <summary>Seed of the game's random source.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The clock behind wall-clock waits; a stepped clock that follows game time when null.</summary>
    public TimeProvider? TimeProvider { get; init; }

    /// <summary>Where input comes from each frame; none when null.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>The player's preferences; defaults when null.</summary>
    public Preferences? Preferences { get; init; }

    /// <summary>Stored settings; an in-memory store when null.</summary>
    public SettingsStore? Settings { get; init; }

    /// <summary>The player's progress; an in-memory store when null.</summary>
    public ProgressStore? Progress { get; init; }

    /// <summary>The writer of kept files; a background one when null.</summary>
    public FileSaver? Saves { get; init; }

    /// <summary>The resource store; an empty one when null.</summary>
    public IAssetSource? Resources { get; init; }

    /// <summary>Platform queries; a plain online desktop when null.</summary>
    public PlatformInfo? Platform { get; init; }

    /// <summary>Screen size in pixels before a host reports one.</summary>
    public Vector2 ScreenSize { get; init; } = new(1280, 720);
}

