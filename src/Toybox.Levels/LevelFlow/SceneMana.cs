using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// Leaves or replays a level by its index in the scene list, and sets the game-wide target frame
/// rate to 60 before its first frame. Its operations are bound to on-screen buttons; an index
/// outside the scene list is reported by the scene loader.
/// </summary>
[Doc("Navigation by scene-list index for buttons; also sets the target frame rate to 60 when it starts.", Group = "Level flow")]
public sealed class SceneMana : Behaviour
{
    /// <inheritdoc />
    protected override void OnStart() => Game.TargetFrameRate = 60;

    /// <summary>Loads the scene at <paramref name="sceneIndex"/> of the scene list.</summary>
    [Doc("Loads the scene at this index of the scene list (0 is the start-up scene).")]
    public void LoadScene(int sceneIndex) => Game.LoadScene(sceneIndex);

    /// <summary>Loads the running scene again, by its index in the scene list.</summary>
    [Doc("Loads the running scene again (Replay).")]
    public void ReloadCurrentScene() => Game.LoadScene(Game.ActiveScene!.Index);
}
