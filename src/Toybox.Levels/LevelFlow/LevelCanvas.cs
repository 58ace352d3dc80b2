using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// Fills a level's canvas from the scene list, once before its first frame: the title label shows
/// the level's number (the one on its card) and title ("3. Monster Jam"), and on the last level of the list the
/// Next buttons and the win panel's note say that every level is done. On a scene that is not a
/// level it changes nothing. Every way of winning a level ends in its win panel showing, so the
/// canvas is where a win is recorded: from the frame <see cref="winPanel"/> is active, the level
/// counts as done (<see cref="LevelProgress"/>), for the level select to show.
/// </summary>
[Doc("Fills the level canvas when the level starts: the title label shows the level's number (the one its card shows) and title (from the scene file's \"level\" entry); on the last level, the Next buttons and the win note say every level is done. Part of the level_canvas template.", Group = "Level flow")]
public sealed class LevelCanvas : Behaviour
{
    [Doc("The label that shows the level's number and title.")]
    public TextLabel? title;

    [Doc("The Next buttons of the panels (the win panel's and the lose panel's); empty elements are passed over.")]
    public Button?[]? nextButtons;

    [Doc("What the Next buttons read on the last level.")]
    public string doneText = "Done";

    [Doc("The win panel's note, which says that every level is done on the last level; may be empty.")]
    public TextLabel? winNote;

    [Doc("What the win panel's note says on the last level.")]
    public string allDoneText = "That was the last one: every level is done!";

    [Doc("The win panel: once it shows, the level is stored as done (the level select marks its card). None records nothing.")]
    public Entity? winPanel;

    private LevelInfo? _level;
    private bool _recorded;

    /// <inheritdoc />
    protected override void OnStart()
    {
        var levels = Game.Levels;
        var index = Game.ActiveScene!.Index;
        if (LevelList.At(levels, index) is not { } level) return;
        _level = level;
        Required.Of(title, nameof(title)).text = $"{level.Number}. {level.Title}";
        if (LevelList.After(levels, index) is not null) return;
        foreach (var button in nextButtons ?? Array.Empty<Button?>())
            if (button is not null) button.text = doneText;
        if (winNote is not null) winNote.text = allDoneText;
    }

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (_recorded || _level is null || winPanel is null || winPanel.IsDestroyed || !winPanel.ActiveInHierarchy) return;
        _recorded = true;
        LevelProgress.MarkDone(Game.Settings, _level.Name);
        Log.Info($"Level '{_level.Name}' is done");
    }
}
