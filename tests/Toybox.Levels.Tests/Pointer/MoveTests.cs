/*
 * Hands contacts straight to a crate with Move and counts the "hit" log entries, so that tag
 * matching is checked without simulating a collision.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;

namespace Toybox.Levels.Tests.Pointer;

/// <summary>Move's contact handling, driven by delivered contacts; dragging needs the physics world (see <see cref="MovePhysicsTests"/>).</summary>
public class MoveTests
{
    [Theory]
    [InlineData("Glass", "Glass", 4)]
    [InlineData("Glass", "Wall", 0)]
    [InlineData(null, "Untagged", 0)]
    public void HitIsLoggedAtTheBeginningAndEveryStepOfAContactWithTheTag(string? tagname, string otherTag, int hits)
    {
        var t = new TestGame();
        var crate = t.Create("Crate");
        crate.AddComponent<BoxCollider>();
        var second = crate.AddComponent<CircleCollider>();
        crate.AddComponent<Move>().tagname = tagname;
        var other = t.Create("Other", 1, 0, otherTag).AddComponent<BoxCollider>();
        // The contact names the crate's second collider, so logging may not depend on the first
        // one being touched.
        var contact = new Contact(other, second, new Vector2(0.5f, 0), default, 1);

        t.DeliverContactBegin(crate, contact);
        // One begin and three stays make the 4 hits of the matching row; a null tagname matches
        // nothing, not even "Untagged".
        for (int i = 0; i < 3; i++) t.DeliverContactStay(crate, contact);

        Assert.Equal(hits, t.LogSink.Count("hit"));
        Assert.Empty(t.Errors);
    }
}
