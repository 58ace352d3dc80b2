using Toybox.Engine.Content;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Leaves or replays a level by its index in the scene list, or goes on to the next level, and
/// sets the game-wide target frame rate to 60 before its first frame. Its operations are bound to
/// on-screen buttons; an index outside the scene list is reported by the scene loader.
/// </summary>
[Doc("Navigation by scene-list index for buttons; also sets the target frame rate to 60 when it starts.", Group = "Level flow")]
public sealed class SceneMana : Behaviour
{
    /// <inheritdoc />
    protected override void OnStart() => Game.TargetFrameRate = 60;

    /// <summary>Loads the scene at <paramref name="sceneIndex"/> of the scene list.</summary>
    [Doc("Loads the scene at this index of the scene list (0 is the start-up scene).")]
    public void LoadScene([SceneReference] int sceneIndex) => Game.LoadScene(sceneIndex);

    /// <summary>Loads the running scene again, by its index in the scene list.</summary>
    [Doc("Loads the running scene again (Replay).")]
    public void ReloadCurrentScene() => Game.LoadScene(Game.ActiveScene!.Index);

    /// <summary>
    /// Loads the first level after the running scene in the scene list, by its name; after the
    /// last level (every level is done) loads <paramref name="sceneWhenDone"/> instead.
    /// </summary>
    [Doc("Loads the next level of the scene list by name (Next); after the last level, the scene named here (the level select).")]
    public void LoadNextLevel([SceneReference] string sceneWhenDone)
    {
        var next = LevelList.After(Game.Levels, Game.ActiveScene!.Index);
        Game.LoadScene(next?.Name ?? sceneWhenDone);
    }
}
