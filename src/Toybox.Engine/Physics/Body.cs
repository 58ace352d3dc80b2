namespace Toybox.Engine;

/// <summary>A 2D rigid body.</summary>
public sealed class Body : Component
{
}
