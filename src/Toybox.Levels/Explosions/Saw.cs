using System.Numerics;
using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>A saw blade: spins its entity about its own z axis at a constant rate.</summary>
[Doc("A saw blade: spins its entity about its own z axis at a constant rate.", Group = "Explosions")]
public sealed class Saw : Behaviour
{
    /// <summary>Turning rate, degrees per second; positive turns counter-clockwise, negative clockwise.</summary>
    [Doc("Turning rate, degrees per second; positive turns counter-clockwise, negative clockwise.", Unit = "degrees per second")]
    public int speed;

    /// <inheritdoc />
    protected override void OnFrame() => Transform.Rotate(new Vector3(0f, 0f, speed * Time.FrameTime));
}
