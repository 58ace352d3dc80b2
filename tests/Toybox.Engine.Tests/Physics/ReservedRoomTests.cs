using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;
using Toybox.Testing;

namespace Toybox.Engine.Tests.Physics;

/// <summary>The room a load makes in the simulation for what its play can add: it changes nothing the simulation does, and taking it makes nothing.</summary>
public class ReservedRoomTests
{
    private const int Coins = 48;

    /// <summary>
    /// Throws its warmed coins into a bin, one a frame; then takes every third one out and throws
    /// it in again (the same instance, from its pool, the frame after).
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        [SpawnCount(Coins)]
        public Template? coin;

        public readonly List<Entity> Thrown = new(Coins);
        private int _frame;
        private bool _again;

        protected internal override void OnFrame()
        {
            int frame = _frame++;
            if (frame < Coins)
            {
                Thrown.Add(Instantiate(coin!, new Vector3((frame % 5 - 2) * 0.4f, 3.5f, 0f)));
            }
            else if (_again)
            {
                _again = false;
                Thrown[frame - 1 - Coins] = Instantiate(coin!, new Vector3(0f, 3.5f, 0f));
            }
            else if (frame < 2 * Coins && frame % 3 == 0)
            {
                Destroy(Thrown[frame - Coins]);
                _again = true;
            }
        }
    }

    private static Template Coin() => Template.FromCode("Coin", g =>
    {
        var root = g.CreateEntity("Coin");
        root.AddComponent<Body>().mass = 0.05f;
        var circle = root.AddComponent<CircleCollider>();
        circle.radius = 0.22f;
        circle.bounciness = 0.5f;
        return root;
    });

    private static PhysicsScene Bin(Template coin, bool room) => new(s =>
    {
        s.Entity("Thrower").AddComponent<Thrower>().coin = coin;
        s.Ground(width: 3f);
        foreach (float x in new[] { -1.6f, 1.6f })
            s.Add<BoxCollider>(s.Entity("Wall", x, 2f), b => b.size = new Vector2(0.2f, 4f));
    }, game => game.Physics.ReservesRoom = room);

    /// <summary>
    /// Two bins, one given room at its load and one not, get the same coins the same way: thrown in
    /// one a frame, a pile of them touching, some taken out and thrown in again. They are in the
    /// same state bit for bit at every frame: each proxy got the id it would have got, and the
    /// contacts were found in the same order. Outside the simulation's own step, the bin with
    /// room allocates nothing after its first frame: no contact of its pile is made anew, and none
    /// of the simulation's buffers grows.
    /// </summary>
    [Fact]
    public void RoomMadeAtLoadChangesNothingTheSimulationDoes()
    {
        var coin = Coin();
        var errors = new List<string>();
        // The least of a few tries: a process's first destroys make the runtime's cached calls once.
        long made = Allocations.Least(() =>
        {
            var roomy = Bin(coin, room: true);
            var bare = Bin(coin, room: false);
            roomy.Steps(1);
            bare.Steps(1);
            long bytes = 0;
            for (int frame = 1; frame < 3 * Coins; frame++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread() - roomy.Physics.SimulationAllocatedBytes;
                roomy.Steps(1);
                bytes += GC.GetAllocatedBytesForCurrentThread() - roomy.Physics.SimulationAllocatedBytes - before;
                bare.Steps(1);
                Assert.True(StateHash.Of(roomy.Game) == StateHash.Of(bare.Game), $"the bins differ at frame {frame}");
            }
            Assert.Equal(Coins, roomy.Game.BuiltCount(coin));
            errors.AddRange(roomy.Test.Errors);
            return bytes;
        });
        Assert.Empty(errors);
        Assert.Equal(0, made);
    }
}
