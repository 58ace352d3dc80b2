/*
 * Turns the entity by speed times the frame time each frame, so 90 makes a quarter turn per second
 * at any frame rate.
 */
using System.Numerics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

[Doc("A saw blade: spins its entity about its own z axis at a constant rate.", Group = "Traps")]
public sealed class Saw : Behaviour
{
    [Doc("Turning rate; positive turns counter-clockwise, negative clockwise.", Unit = "degrees per second")]
    public int speed;

    /// <inheritdoc />
    protected override void OnFrame() => Transform.Rotate(new Vector3(0f, 0f, speed * Time.FrameTime));
}
