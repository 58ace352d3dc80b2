using Toybox.Engine.Content;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// The game-over watcher of the ragdoll levels. Before its first frame it sets the target frame
/// rate to 60 and hides <see cref="gameOverScreen"/> (a panel left visible in the scene is hidden
/// when play begins). Every frame it walks <see cref="objectsToCheck"/> in order and, at the first
/// watched entity whose <see cref="Hit"/> is dead, hides <see cref="gameObj"/> and shows the
/// game-over screen. A watched entity's <see cref="Hit"/> is the first one on it or, depth-first,
/// on its descendants, among active entities only; deeper ones are not consulted. The check is
/// not latched: it is made afresh every frame, and its steps leave an already hidden or shown
/// entity as it is. Its operations are bound to the game-over screen's buttons.
/// </summary>
[Doc("The game-over watcher of the ragdoll levels: hides gameOverScreen when play begins, and as soon as a watched ragdoll part's Hit is dead, hides gameObj and shows the game-over screen. Its operations are for that screen's buttons.", Group = "Ragdolls")]
public sealed class Test : Behaviour
{
    [Doc("The game-over panel: hidden when the level begins, shown on game over.")]
    public Entity? gameOverScreen;

    [Doc("The entity hidden on game over.")]
    public Entity? gameObj;

    [Doc("The watched entities, each with a Hit on itself or a descendant; empty elements are passed over.")]
    public Entity?[]? objectsToCheck;

    /// <inheritdoc />
    protected override void OnStart()
    {
        Game.TargetFrameRate = 60;
        Required.Of(gameOverScreen, nameof(gameOverScreen)).SetActive(false);
    }

    /// <inheritdoc />
    protected override void OnFrame() => CheckForGameOver();

    [Doc("Loads the scene at this index of the scene list.")]
    public void LoadScene([SceneReference] int sceneIndex) => Game.LoadScene(sceneIndex);

    /// <summary>Loads the running scene again, by its index in the scene list.</summary>
    [Doc("Loads the running scene again (Replay).")]
    public void ReloadScene() => Game.LoadScene(Game.ActiveScene!.Index);

    /// <summary>Runs <see cref="GameOver"/> at the first watched entity whose <see cref="Hit"/> is dead, and stops there.</summary>
    private void CheckForGameOver()
    {
        if (objectsToCheck is null) return;
        foreach (var watched in objectsToCheck)
        {
            if (watched is null || watched.IsDestroyed) continue;
            if (watched.GetComponentInActiveHierarchy<Hit>() is { isDead: true })
            {
                GameOver();
                return;
            }
        }
    }

    /// <summary>Hides <see cref="gameObj"/> and shows <see cref="gameOverScreen"/>.</summary>
    private void GameOver()
    {
        Required.Of(gameObj, nameof(gameObj)).SetActive(false);
        Required.Of(gameOverScreen, nameof(gameOverScreen)).SetActive(true);
    }
}
