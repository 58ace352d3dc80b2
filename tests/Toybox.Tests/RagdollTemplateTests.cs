/*
 * Tests the shipped ragdoll, saw, bomb and spike templates in a small physics yard. Each test
 * builds its own Yard, which makes a floor, places a ragdoll and runs one step. Tests then either
 * hand a contact straight to an entity, to check the reaction alone, or place a hazard and let the
 * simulation bring the bodies together. Most end by requiring that the test game recorded no
 * errors.
 */
using System.Numerics;
using Toybox.Levels;
using Toybox.Testing;
using Toybox.Engine.Content;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Tests;

/// <summary>The shipped ragdoll and hazard templates, dropped on a floor with the shipped content's own data.</summary>
[Collection(StartupStateCollection.Name)]
public class RagdollTemplateTests
{
    private sealed class Yard
    {
        public readonly TestGame T = new();
        public readonly SceneLoader Loader = new(ProgramTests.ShippedContent, GameFactory.Registry());
        public readonly Entity Ragdoll;

        public Yard(float ragdollX = 0f)
        {
            // A centre at -3 and a height of 1 put the top at -2.5. With the root at -0.6 the feet
            // are at -2.45, just 0.05 above it.
            var floor = T.Create("Floor", 0, -3, "Floor");
            floor.AddComponent<BoxCollider>().size = new Vector2(60, 1);
            // Feet 1.85 below the root: the ragdoll stands on the floor's top at -2.5.
            Ragdoll = Place("ragdoll", ragdollX, -0.6f);
            T.Step();
        }

        public Entity Place(string template, float x, float y) => T.Game.Instantiate(Loader.LoadTemplate(template), new Vector3(x, y, 0));

        /// <summary>
        /// A misspelt or renamed part gives null here and shows up as a null reference where the
        /// result is used.
        /// </summary>
        public Entity Part(string name) => Ragdoll.FindChild(name)!;

        public float Angle(string part) => Normal(Part(part).GetComponent<Body>()!.Rotation);

        /// <summary>
        /// Brings an angle into the range from -180 up to but not including 180, so a full turn
        /// does not look like a lean. For 350: 350 + 540 = 890, the remainder is 170, and the
        /// result is -10. Adding 540 keeps the sum positive for negative input: -190 becomes 170.
        /// </summary>
        private static float Normal(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;
    }

    [Fact]
    public void RagdollStandsUprightUntilItGoesLimpThenFallsOver()
    {
        var yard = new Yard();
        yard.T.RunFor(3f);
        Assert.InRange(yard.Angle("Torso"), -5f, 5f);
        float headHeight = yard.Part("Head").Transform.Position.Y;
        Assert.True(headHeight > yard.Part("Torso").Transform.Position.Y + 0.9f, "the head is not on top of the torso");

        // A nudge and a "Player" contact: the balancing stops and the figure topples.
        var player = yard.T.Create("Player", 5, 0, "Player").AddComponent<BoxCollider>();
        var torso = yard.Part("Torso");
        // The contact is delivered by hand, so the player's collider can stay five units away and
        // push nothing.
        yard.T.DeliverContactBegin(torso, new Contact(player, torso.GetComponent<Collider>()!, default, default, 1));
        torso.GetComponent<Body>()!.AddForce(new Vector2(3, 0), ForceMode.Impulse);
        yard.T.RunFor(4f);

        Assert.True(yard.Part("Head").Transform.Position.Y < headHeight - 1f, "the limp ragdoll is still standing");
        Assert.All(yard.Ragdoll.GetComponentsInChildren<Doll>(), d => Assert.False(d.Enabled));
        // Going limp is not dying: the balancing is switched off while no part counts as dead.
        Assert.All(yard.Ragdoll.GetComponentsInChildren<Hit>(), h => Assert.False(h.isDead));
        Assert.Empty(yard.T.Errors);
    }

    [Fact]
    public void EveryPartDiesOnASawWithItsDeadSpriteBloodAndSound()
    {
        var yard = new Yard();
        var hits = yard.Ragdoll.GetComponentsInChildren<Hit>();
        Assert.Equal(6, hits.Count);
        Assert.All(hits, h => Assert.Same(yard.Ragdoll, h.parent));

        // The saw is placed 40 units up, away from the ragdoll. Only its collider is needed, as
        // the other side of each contact.
        var saw = yard.Place("saw", 0, 40).GetComponent<Collider>()!;
        foreach (var hit in hits)
        {
            // The name is read before the contact, because the hit swaps the sprite.
            var before = hit.GetComponent<SpriteRenderer>()!.sprite!.Name;
            yard.T.DeliverContactBegin(hit.Entity, new Contact(saw, hit.GetComponent<Collider>()!, default, default, 1));
            Assert.True(hit.isDead);
            Assert.Equal(before + "_dead", hit.GetComponent<SpriteRenderer>()!.sprite!.Name);
        }
        Assert.All(yard.Ragdoll.GetComponentsInChildren<Joint2D>(), j => Assert.False(j.enabled));
        // Six parts give six one-shot sounds, so a part that sounded twice would fail.
        Assert.Equal(6, yard.T.Game.Audio.Played.Count(p => p.OneShot));
        yard.T.RunFor(3f);
        Assert.DoesNotContain(yard.T.Game.Entities, e => e.Name.StartsWith("Blood", StringComparison.Ordinal) && !e.IsDestroyed);
        Assert.Empty(yard.T.Errors);
    }

    [Fact]
    public void BombRestsOnTheFloorAndGoesOffOnTheRagdoll()
    {
        var yard = new Yard();
        // Eight units to the side, this bomb meets only the floor, while the other drops onto the
        // ragdoll. Together they show that what is touched decides.
        var resting = yard.Place("bomb", -8, -2);
        var falling = yard.Place("bomb", 0.1f, 4);
        yard.T.RunFor(3f);

        Assert.False(resting.IsDestroyed, "the bomb went off on the floor");
        Assert.True(falling.IsDestroyed, "the bomb that fell on the ragdoll did not go off");
        Assert.Contains(yard.Ragdoll.GetComponentsInChildren<SpriteRenderer>(), s => s.sprite!.Name.EndsWith("_dead", StringComparison.Ordinal));
        // The bomb changes sprites to their dead versions without marking any part as dead, unlike
        // the saw.
        Assert.All(yard.Ragdoll.GetComponentsInChildren<Hit>(), h => Assert.False(h.isDead));
        Assert.Empty(yard.T.Errors);
    }

    [Fact]
    public void RagdollFallingOnASpikeIsImpaled()
    {
        // The yard's own ragdoll is set 20 units aside, so that only the second one, dropped from
        // y = 3, meets the spike.
        var yard = new Yard(ragdollX: 20);
        yard.Place("spike", 0, -2.5f);
        var ragdoll = yard.Place("ragdoll", 0, 3);
        yard.T.RunFor(3f);

        // A kinematic body is no longer moved by gravity or forces, which is how an impaled part
        // is recognised here.
        var pinned = ragdoll.GetComponentsInChildren<Body>().Where(b => b.IsKinematic).ToList();
        Assert.NotEmpty(pinned);
        var at = pinned[0].Position;
        yard.T.RunFor(1f);
        // Exact equality is intended: a pinned part must not drift at all during the extra second.
        Assert.Equal(at, pinned[0].Position);
        Assert.Empty(yard.T.Errors);
    }
}
