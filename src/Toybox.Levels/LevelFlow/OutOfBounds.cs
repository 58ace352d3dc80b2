using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Loses the level when an active entity with <see cref="watchedTag"/> leaves the rectangle from
/// <see cref="min"/> to <see cref="max"/> (world units), checked every frame; with
/// <see cref="restSeconds"/> above 0, also when such an entity's body has moved slower than
/// <see cref="restSpeed"/> for that long (a shot that fell short, a ball that stopped). Only a
/// dynamic body can come to rest: a kinematic one (a slingshot ball waiting to be pulled) is held
/// by the level, not at rest, and its count starts afresh.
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

    [Doc("How long a watched body must stay slower than restSpeed to lose; 0 never loses by resting. A kinematic body (a slingshot ball before its launch) never counts as resting.", Unit = "seconds")]
    public float restSeconds;

    [Doc("Speed under which a watched body counts as resting.", Unit = "world units per second")]
    public float restSpeed = 0.05f;

    [Doc("Whether a watched body's rest counts only once it has moved faster than restSpeed (a ball that waits in its cage until the player frees it, then must not get stuck).")]
    public bool restOnlyOnceMoved;

    // Made with room as the scene loads: the first watched entity seen in play grows neither.
    private readonly Dictionary<Entity, float> _resting = new(4);
    private readonly HashSet<Entity> _moved = new(4);

    /// <inheritdoc />
    public override Outcome Kind => Outcome.Lose;

    /// <inheritdoc />
    // Runs every frame over every entity: compiled at run time in a precompiled build as well, so
    // that the entity list's indexer is inlined (precompiled code calls the framework's).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    protected override void OnFrame()
    {
        if (HasDecided) return;
        // Through the entity list, not FindAllWithTag: this runs every frame and allocates nothing.
        var entities = Game.Entities;
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (!e.HasTag(watchedTag) || !e.ActiveInHierarchy || e.IsDestroyRequested) continue;
            var p = e.Transform.Position;
            if (p.X < min.X || p.X > max.X || p.Y < min.Y || p.Y > max.Y)
            {
                if (CanDecide) Decide(e.Name, " left the area of ", Entity.Name);
                return;
            }
            if (restSeconds <= 0f || e.GetComponent<Body>() is not { IsDestroyed: false } body) continue;
            float speed = body.Velocity.Length();
            if (restOnlyOnceMoved && !_moved.Contains(e))
            {
                if (speed <= restSpeed) continue;
                _moved.Add(e);
            }
            float still = body.bodyType == BodyType.Dynamic && speed < restSpeed ? _resting.GetValueOrDefault(e) + Time.FrameTime : 0f;
            _resting[e] = still;
            if (still >= restSeconds)
            {
                if (CanDecide) Decide(e.Name, " came to rest", "");
                return;
            }
        }
    }
}
