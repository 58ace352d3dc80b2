using Toybox.Engine.Content;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Leaves or replays a level by scene name. It does nothing on its own; its operations are bound
/// to on-screen buttons (win and lose panels). A load replaces the whole scene at the end of the
/// frame; a name missing from the scene list is reported by the scene loader.
/// </summary>
[Doc("Navigation by scene name for buttons (Menu, Replay, Next); does nothing by itself.", Group = "Level flow")]
public sealed class Scene : Behaviour
{
    /// <summary>Loads the scene named <paramref name="sceneName"/>.</summary>
    [Doc("Loads the scene of this name from the scene list.")]
    public void LoadScene([SceneReference] string sceneName) => Game.LoadScene(sceneName);

    [Doc("Loads the running scene again (Replay).")]
    public void ReloadScene() => Game.LoadScene(Game.ActiveScene!.Name);
}
