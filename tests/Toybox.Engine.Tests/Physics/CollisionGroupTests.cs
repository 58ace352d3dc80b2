/*
 * Builds a ground with a crate just above it, gives both colliders a group number either while the
 * scene is built or after one live step, and judges from the crate's height 100 steps later
 * whether the two collided.
 */
using System.Numerics;
using Toybox.Engine.Physics;

namespace Toybox.Engine.Tests.Physics;

public class CollisionGroupTests
{
    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(-1, -1, false, true)] // the same negative group never collides
    [InlineData(-1, -2, false, false)] // different groups leave it to the usual rules
    [InlineData(1, 1, false, false)]
    [InlineData(-1, -1, true, true)] // set on live colliders, and kept when the crate's shape is built anew
    public void CollidersOfTheSameNegativeGroupPassThroughEachOther(short groundGroup, short crateGroup, bool setLive, bool fallsThrough)
    {
        var scene = new PhysicsScene(s =>
        {
            var ground = s.Ground();
            var crate = s.Box("Crate", 0, 1.2f);
            if (setLive) return;
            ground.GetComponent<BoxCollider>()!.CollisionGroup = groundGroup;
            crate.GetComponent<BoxCollider>()!.CollisionGroup = crateGroup;
        });
        var crateBox = scene.Find("Crate").GetComponent<BoxCollider>()!;
        if (setLive)
        {
            scene.Steps(1);
            scene.Find("Ground").GetComponent<BoxCollider>()!.CollisionGroup = groundGroup;
            crateBox.CollisionGroup = crateGroup;
            crateBox.size = new Vector2(0.9f, 0.9f);
        }

        scene.Steps(100);

        Assert.Equal(crateGroup, crateBox.CollisionGroup);
        // Held up by the ground, the crate keeps its centre near y = 1. A height below -1 is under
        // the ground altogether, so the two outcomes can't be confused.
        float y = scene.Find("Crate").Transform.Position.Y;
        if (fallsThrough) Assert.True(y < -1f, $"the crate stopped at y = {y}");
        else Assert.InRange(y, 0.9f, 1.1f);
    }
}
