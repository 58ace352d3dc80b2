using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// The two steps that the press-driven blasts share (<see cref="Exp"/> and <see cref="Fart"/>
/// each run them on their own fields): the radial push and the shrink-and-destroy routine's body.
/// </summary>
internal static class RadialBlast
{
    /// <summary>Below this length an offset has no direction, world units.</summary>
    private const float Epsilon = 0.00001f;

    /// <summary>
    /// Gives the body of every collider overlapping the circle of centre <paramref name="centre"/>
    /// and <paramref name="radius"/> an impulse of <paramref name="force"/> directly away from the
    /// centre, whatever its distance, once per collider, in the order the query returns them. Only
    /// a body on the collider's own entity counts (a collider on a child without a body of its own
    /// moves nothing); a body within 0.00001 of the centre gets none.
    /// </summary>
    /// <remarks><paramref name="found"/> is a list of the caller's that the query fills (cleared first), so that a push makes nothing.</remarks>
    public static void Push(Game game, Vector2 centre, float radius, float force, List<Collider> found)
    {
        found.Clear();
        game.Physics.OverlapCircle(centre, radius, found);
        foreach (var collider in found)
        {
            if (collider.IsDestroyed || collider.Entity.IsDestroyed) continue;
            var body = collider.Entity.GetComponent<Body>();
            if (body is null) continue;
            body.AddForce(Unit(body.Position - centre) * force, ForceMode.Impulse);
        }
        found.Clear();
    }

    /// <summary>
    /// Shrinks its effect from its local scale at the first step to nothing over the blast's
    /// <see cref="PressBlast.shrinkDuration"/> seconds (read anew at every step, so the designer's
    /// field may change while it runs), then sets its scale to zero and destroys it. A duration of
    /// 0 or less destroys it at the first step, in the frame the routine starts.
    /// </summary>
    public sealed class Shrink(PressBlast blast) : RoutineBody(blast)
    {
        private Entity? _effect;
        private float _currentTime;
        private Vector3 _originalScale;

        /// <summary>Sets the next run's effect.</summary>
        public Shrink For(Entity effectInstance)
        {
            _effect = effectInstance;
            return this;
        }

        protected override bool Next(out Wait wait)
        {
            wait = Wait.NextFrame;
            var transform = Required.Of(_effect, "effectInstance").Transform;
            if (Steps == 0) (_currentTime, _originalScale) = (0f, transform.LocalScale);
            if (_currentTime < blast.shrinkDuration)
            {
                transform.LocalScale = _originalScale * (1f - _currentTime / blast.shrinkDuration);
                _currentTime += blast.Game.Time.FrameTime;
                return true;
            }
            transform.LocalScale = Vector3.Zero;
            blast.Game.Destroy(_effect!);
            return false;
        }
    }

    /// <summary>d / |d| when |d| is above 0.00001, else zero.</summary>
    public static Vector2 Unit(Vector2 d)
    {
        float length = d.Length();
        return length > Epsilon ? d / length : Vector2.Zero;
    }
}
