using Raylib_cs;
using Toybox.Engine.Content;
using Toybox.Engine.Input;
using Toybox.Engine.Runtime;

namespace Toybox.Desktop;

/// <summary>
/// Recording plays while play-testing: every play-test is recorded from its first frame; R during
/// the play keeps the recording, and once the play stops the status bar asks what it is: W saves it
/// as the level's win play (content/plays/SCENE.win.json), L as its lose play (SCENE.lose.json),
/// Escape drops it.
/// </summary>
internal sealed partial class EditorWindow
{
    private InputRecorder? _recording;
    private IInputSource? _beforeRecording;
    private bool _keepRecording;
    private InputRecorder? _askWinOrLose;
    private Transitions? _r, _w, _l;

    /// <summary>Whether the play running is being kept as a recording (R).</summary>
    public bool KeepingRecording => _keepRecording;

    /// <summary>Whether the status bar is asking whether the kept recording is a win or a lose play.</summary>
    public bool AskingWinOrLose => _askWinOrLose is not null;

    private void WatchPlays(Game game)
    {
        _r = _window.Key(KeyboardKey.R);
        _w = _window.Key(KeyboardKey.W);
        _l = _window.Key(KeyboardKey.L);
        _controller.PlayingChanged += playing =>
        {
            if (playing && game.InputSource is { } source)
            {
                _beforeRecording = source;
                game.InputSource = _recording = new InputRecorder(source, game);
                _keepRecording = false;
            }
            else if (!playing && _recording is not null)
            {
                game.InputSource = _beforeRecording;
                if (_keepRecording) _askWinOrLose = _recording;
                _recording = null;
            }
        };
    }

    /// <summary>R while playing; W, L or Escape once asked. True when the frame's keys were the recording's.</summary>
    private bool RecordingKeys(Game game)
    {
        if (_controller.Playing && _r!.Down && _recording is not null)
        {
            _keepRecording = true;
            game.Log.Info("Recording this play (stop it with Esc, then W for a win play or L for a lose play)");
        }
        if (_askWinOrLose is not { } recorder) return false;
        string? kind = _w!.Down ? "win" : _l!.Down ? "lose" : null;
        if (kind is not null)
        {
            var path = _session.Scenes.Files.Loader.Root.Resolve($"plays/{_session.SceneName}.{kind}.json");
            try
            {
                // In the house style, as every content file is (format --check holds the plays too).
                File.WriteAllText(path, HouseStyle.Format(recorder.ToJson(), path), new System.Text.UTF8Encoding(false));
                game.Log.Info($"Recorded the {kind} play of {_session.SceneName}: {path} ({recorder.Frames} frames)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                game.Log.Error($"The recording could not be saved to {path}: {e.Message}");
            }
            _askWinOrLose = null;
        }
        else if (_input.KeysDown.Contains("Escape")) _askWinOrLose = null;
        _input.KeysDown.Clear();
        return true;
    }
}
