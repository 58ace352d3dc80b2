using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Testing;

namespace Toybox.Engine.Tests.Runtime;

/// <summary>
/// Work a level does again and again in play (a path read, a look-up by path, a sound played, an
/// animator switching clips, an entity tree destroyed, a blast's circle query) makes nothing once
/// it has been done once.
/// </summary>
public class RepeatedWorkTests
{
    public static TheoryData<string> Cases => new() { "path", "find", "sound", "animator", "destroy", "destroy ignored", "circle query" };

    /// <summary>Builds the case's entities in <paramref name="t"/> and returns the work, run in a frame.</summary>
    private static Action Arrange(string name, TestGame t)
    {
        var canvas = t.Create("Canvas");
        var panel = t.Create("Panel", parent: canvas);
        var button = t.Create("Button", parent: panel);
        switch (name)
        {
            case "path":
                return () => Assert.Equal("Canvas/Panel/Button", button.Path);
            case "find":
                return () =>
                {
                    Assert.Same(button, t.Game.Find("Canvas/Panel/Button"));
                    Assert.Same(button, canvas.FindChild("Panel/Button"));
                    Assert.Null(t.Game.Find("Canvas/Panel/None"));
                };
            case "sound":
                var source = button.AddComponent<AudioSource>();
                source.clip = new AudioClip("beep", "beep.wav");
                return () => source.Play();
            case "animator":
                var anim = panel.AddComponent<Animator>();
                var key = new AnimationKey { time = 0, value = Vector3.Zero };
                anim.clips.Add(new AnimationClip { name = "One", restartOnTrigger = true, tracks = { new AnimationTrack { target = "Button", position = { key } } } });
                anim.clips.Add(new AnimationClip
                {
                    name = "Two",
                    restartOnTrigger = true,
                    tracks = { new AnimationTrack { target = "Button", position = { key } }, new AnimationTrack { target = "", position = { key } } },
                });
                return () =>
                {
                    anim.SetTrigger("Two");
                    anim.SetTrigger("One");
                };
            case "destroy":
                // A tree of entities and components made before the frame, destroyed in it.
                var trees = new Queue<Entity>();
                for (int i = 0; i < 4; i++)
                {
                    var root = t.Create($"Tree{i}");
                    t.Create("Branch", parent: root).AddComponent<Probe>();
                    t.Create("Leaf", parent: root).AddComponent<Probe>();
                    trees.Enqueue(root);
                }
                return () => t.Game.Destroy(trees.Dequeue());
            case "destroy ignored":
                // A collider that ignores another (a shell and the turret that fired it) leaves with its pair.
                var turret = t.Create("Turret").AddComponent<BoxCollider>();
                var shells = new Queue<Entity>();
                for (int i = 0; i < 4; i++)
                {
                    var shell = t.Create($"Shell{i}", 10 * (i + 1), 0);
                    t.Game.Physics.IgnoreCollision(shell.AddComponent<CircleCollider>(), turret);
                    shells.Enqueue(shell);
                }
                return () => t.Game.Destroy(shells.Dequeue());
            case "circle query":
                // What a blast pushes: a box, a circle and a polygon, each tested against the circle.
                var found = new List<Collider>();
                t.Create("Box", 0.5f, 0).AddComponent<BoxCollider>();
                t.Create("Ball", -0.5f, 0).AddComponent<CircleCollider>();
                t.Create("Wedge", 0, 0.5f).AddComponent<PolygonCollider>().points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f)];
                return () =>
                {
                    found.Clear();
                    Assert.True(t.Game.Physics.OverlapCircle(Vector2.Zero, 2f, found) == 3);
                };
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }
    }

    /// <summary>The path an entity keeps follows a rename of it or of a parent, and a move under another parent.</summary>
    [Fact]
    public void AKeptPathFollowsRenamesAndMoves()
    {
        var t = new TestGame();
        var canvas = t.Create("Canvas");
        var panel = t.Create("Panel", parent: canvas);
        var button = t.Create("Button", parent: panel);
        Assert.Equal("Canvas/Panel/Button", button.Path);
        button.Name = "Next";
        Assert.Equal("Canvas/Panel/Next", button.Path);
        panel.Name = "Menu";
        Assert.Equal("Canvas/Menu/Next", button.Path);
        panel.SetParent(null);
        Assert.Equal("Menu/Next", button.Path);
        // A name of the same length as the old one is told apart too.
        panel.Name = "Card";
        Assert.Equal("Card/Next", button.Path);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void RepeatedWorkInAFrameAllocatesNothing(string name)
    {
        var t = new TestGame();
        var work = Arrange(name, t);
        t.Step();
        // Once, for what is made the first time (a path, the record of sounds, an animator's targets).
        work();
        t.Step();
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                work();
                t.Step();
            }
        }));
        Assert.Empty(t.Errors);
    }
}
