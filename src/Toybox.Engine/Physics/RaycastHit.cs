using System.Numerics;

namespace Toybox.Engine.Physics;

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    /// <summary>The body of the hit collider, or null.</summary>
    public Body? Body => Collider.AttachedBody;
}
