using System.Numerics;
using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// Loses the level when an active entity with <see cref="watchedTag"/> leaves the rectangle from
/// <see cref="min"/> to <see cref="max"/> (world units), checked every frame; with
/// <see cref="restSeconds"/> above 0, also when such an entity's body has moved slower than
/// <see cref="restSpeed"/> for that long (a shot that fell short, a ball that stopped).
/// </summary>
[Doc("Loses the level when an entity with watchedTag leaves the rectangle from min to max, or (with restSeconds above 0) comes to rest anywhere: shows panel, after delay. The first outcome of a level is its only one.", Group = "Outcomes")]
[ReactsToTag("(watchedTag)", "every active entity with this tag is watched; leaving the area or coming to rest loses the level")]
public sealed class OutOfBounds : OutcomeTrigger
{
    [Doc("Tag of the entities watched.")]
    public string watchedTag = "Player";

    [Doc("Lower left corner of the area the watched entities must stay in.", Unit = "world units")]
    public Vector2 min = new(-20f, -10f);

    [Doc("Upper right corner of that area.", Unit = "world units")]
    public Vector2 max = new(20f, 20f);

    [Doc("How long a watched body must stay slower than restSpeed to lose; 0 never loses by resting.", Unit = "seconds")]
    public float restSeconds;

    [Doc("Speed under which a watched body counts as resting.", Unit = "world units per second")]
    public float restSpeed = 0.05f;

    private readonly Dictionary<Entity, float> _resting = new();

    /// <inheritdoc />
    public override Outcome Kind => Outcome.Lose;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (HasDecided) return;
        // Through the entity list, not FindAllWithTag: this runs every frame and allocates nothing.
        var entities = Game.Entities;
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.Tag != watchedTag || !e.ActiveInHierarchy || e.IsDestroyRequested) continue;
            var p = e.Transform.Position;
            if (p.X < min.X || p.X > max.X || p.Y < min.Y || p.Y > max.Y)
            {
                Decide($"{e.Name} left the area of {Entity.Name}");
                return;
            }
            if (restSeconds <= 0f || e.GetComponent<Body>() is not { IsDestroyed: false } body) continue;
            float still = body.Velocity.Length() < restSpeed ? _resting.GetValueOrDefault(e) + Time.FrameTime : 0f;
            _resting[e] = still;
            if (still >= restSeconds)
            {
                Decide($"{e.Name} came to rest");
                return;
            }
        }
    }
}
