using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>The level select's Quit: its operation, bound to a button, ends the game (the window closes).</summary>
[Doc("Ends the game for a Quit button (the window closes; a headless run stops); does nothing by itself.", Group = "Level flow")]
public sealed class QuitGame : Behaviour
{
    [Doc("Ends the game after this frame.")]
    public void Quit() => Game.Quit();
}
