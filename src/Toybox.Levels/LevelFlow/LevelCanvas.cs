using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// Fills a level's canvas from the scene list, once before its first frame: the title label shows
/// the level's title (from the scene file's "level" entry), and on the last level of the list the
/// Next buttons and the win panel's note say that every level is done. On a scene that is not a
/// level it changes nothing.
/// </summary>
[Doc("Fills the level canvas when the level starts: the title label shows the level's title (from the scene file's \"level\" entry); on the last level, the Next buttons and the win note say every level is done. Part of the level_canvas template.", Group = "Level flow")]
public sealed class LevelCanvas : Behaviour
{
    [Doc("The label that shows the level's title.")]
    public TextLabel? title;

    [Doc("The Next buttons of the panels (the win panel's and the lose panel's); empty elements are passed over.")]
    public Button?[]? nextButtons;

    [Doc("What the Next buttons read on the last level.")]
    public string doneText = "Done";

    [Doc("The win panel's note, which says that every level is done on the last level; may be empty.")]
    public TextLabel? winNote;

    [Doc("What the win panel's note says on the last level.")]
    public string allDoneText = "That was the last one: every level is done!";

    /// <inheritdoc />
    protected override void OnStart()
    {
        var levels = Game.Levels;
        var index = Game.ActiveScene!.Index;
        if (LevelList.At(levels, index) is not { } level) return;
        Required.Of(title, nameof(title)).text = level.Title;
        if (LevelList.After(levels, index) is not null) return;
        foreach (var button in nextButtons ?? Array.Empty<Button?>())
            if (button is not null) button.text = doneText;
        if (winNote is not null) winNote.text = allDoneText;
    }
}
