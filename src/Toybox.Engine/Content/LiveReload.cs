using Toybox.Engine.Runtime;

namespace Toybox.Engine.Content;

/// <summary>
/// Reloads the running scene from disk while a designer edits its files. A change under the
/// content folder (<see cref="Watch"/>, or <see cref="NotifyChanged"/> from any thread) asks for a
/// reload; <see cref="Poll"/>, called by the host on the main thread between frames, performs it
/// once no change has come for <see cref="Debounce"/> (an editor's save is often several writes).
/// <see cref="Reload"/> does it at once (the F5 key). While something holds reloads back
/// (<see cref="Game.HoldLiveReload"/>: a dialog waiting for the player) a reload waits, and
/// happens at the first poll after the hold is let go.
/// </summary>
/// <remarks>
/// A reload reads the scene list and the scene (with its templates) afresh and checks them before
/// anything is replaced: good data replaces the running scene with a fresh build of it; bad data
/// keeps the running scene and leaves the problems in <see cref="Errors"/> (file, line, what was
/// expected), which the window shows until a later reload succeeds. Only scenes of the scene list
/// are reloaded; a scene built in code has no files to read.
/// </remarks>
public sealed class LiveReload : IDisposable
{
    private readonly Game _game;
    private readonly TimeProvider _clock;
    private readonly object _gate = new();
    private FileSystemWatcher? _watcher;
    private long _lastChange;
    private bool _pending;
    private IReadOnlyList<string> _errors = Array.Empty<string>();

    /// <summary>Live reload of <paramref name="game"/>'s scenes; <paramref name="clock"/> times the debounce (the system clock when null).</summary>
    public LiveReload(Game game, TimeProvider? clock = null)
    {
        _game = game;
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>How long the files must stay unchanged before a change is acted on.</summary>
    public TimeSpan Debounce { get; init; } = TimeSpan.FromMilliseconds(300);

    /// <summary>The problems of the last reload that was refused; empty once a reload succeeds.</summary>
    public IReadOnlyList<string> Errors => _errors;

    /// <summary>True while a change waits for its debounce to pass.</summary>
    public bool IsPending
    {
        get { lock (_gate) return _pending; }
    }

    /// <summary>Called after a reload that replaced the scene (the window drops cached images, for one).</summary>
    public event Action? Reloaded;

    /// <summary>Watches <paramref name="contentDirectory"/> and everything below it for changes.</summary>
    public void Watch(string contentDirectory)
    {
        if (_watcher is not null) throw new InvalidOperationException("already watching");
        var watcher = new FileSystemWatcher(contentDirectory)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        watcher.Changed += (_, e) => NotifyChanged(e.FullPath);
        watcher.Created += (_, e) => NotifyChanged(e.FullPath);
        watcher.Deleted += (_, e) => NotifyChanged(e.FullPath);
        watcher.Renamed += (_, e) => NotifyChanged(e.FullPath);
        // Too many changes at once: something changed, so reload.
        watcher.Error += (_, _) => NotifyChanged("");
        watcher.EnableRaisingEvents = true;
        _watcher = watcher;
    }

    /// <summary>Records that the file at <paramref name="path"/> changed; any thread. Editors' swap, backup and hidden files are passed over.</summary>
    public void NotifyChanged(string path)
    {
        if (IsScratchFile(path)) return;
        lock (_gate)
        {
            _pending = true;
            _lastChange = _clock.GetTimestamp();
        }
    }

    /// <summary>On the main thread, between frames: reloads when a change has settled. True when a reload was attempted.</summary>
    public bool Poll()
    {
        lock (_gate)
        {
            if (!_pending || _clock.GetElapsedTime(_lastChange) < Debounce) return false;
            if (_game.LiveReloadHeldUntil is not null) return false;
            _pending = false;
        }
        Reload();
        return true;
    }

    /// <summary>
    /// On the main thread: reads the running scene's files again and, when they are sound, replaces
    /// the scene with a fresh build; otherwise keeps it and records the problems. True when it reloaded.
    /// </summary>
    public bool Reload()
    {
        if (_game.LiveReloadHeldUntil is { } until)
        {
            // Held (a dialog waits for the player): the reload happens once the hold is let go.
            lock (_gate)
            {
                if (!_pending) _game.Log.Info($"Live reload: waits until {until}");
                _pending = true;
            }
            return false;
        }
        var running = _game.ActiveScene;
        if (running is null || running.Index < 0)
        {
            _game.Log.Warning("Live reload: the running scene is not from the content folder; nothing to reload");
            return false;
        }
        try
        {
            // Checked in full before the running scene is touched; the load below reads it again.
            _game.Scenes.Refresh();
            _game.Scenes.Load(running.Name);
        }
        catch (ContentException e)
        {
            return Refuse(running.Name, e.Errors);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(running.Name, new[] { e.Message });
        }
        _game.LoadScene(running.Name);
        if (_game.LastLoadFailed || _game.ActiveScene == running)
            return Refuse(running.Name, new[] { $"scene '{running.Name}' could not be built (see the log)" });
        _errors = Array.Empty<string>();
        _game.Log.Info($"Live reload: reloaded scene '{running.Name}'");
        Reloaded?.Invoke();
        return true;
    }

    private bool Refuse(string scene, IReadOnlyList<string> errors)
    {
        _errors = errors;
        _game.Log.Warning($"Live reload: scene '{scene}' stays as it was; {errors.Count} problem(s) in the edited files:");
        foreach (var line in errors) _game.Log.Warning("  " + line);
        return false;
    }

    private static bool IsScratchFile(string path)
    {
        var name = Path.GetFileName(path);
        if (name.Length == 0) return false;
        return name.StartsWith('.') || name.EndsWith('~') || name.StartsWith('#')
            || name.EndsWith(".swp", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Stops watching.</summary>
    public void Dispose()
    {
        _watcher?.Dispose();
        _watcher = null;
    }
}
