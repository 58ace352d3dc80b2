/*
 * Drives a pointer over two box colliders and compares the pointer moments they receive, in order
 * and with their frame numbers. Each row is a small script: bars separate the frames, and the
 * words of one frame are applied before its single step. Both boxes write to one journal, so the
 * order between them is checked too.
 */
using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Runtime;

public class FrameTests
{
    /// <summary>Writes each pointer moment of its entity with the frame it came in.</summary>
    private sealed class PointerLog : Behaviour
    {
        public List<string> Journal = new();

        private void Note(string moment) => Journal.Add($"{Entity.Name}.{moment}@{Game.Time.FrameCount}");

        protected internal override void OnPointerPressed() => Note("Pressed");

        protected internal override void OnPointerHeld() => Note("Held");

        protected internal override void OnPointerReleased() => Note("Released");
    }

    /// <summary>
    /// Each frame's pointer input, from frame 2 on: "A" or "B" moves the pointer onto that box, "down"
    /// presses, "up" releases, "kill" destroys box A during the frame; the moments are written with their frame.
    /// </summary>
    [Theory]
    [InlineData("A down|-|up", "A.Pressed@2 A.Held@3 A.Released@4")]
    [InlineData("A down up|-", "A.Pressed@2 A.Released@2")]
    [InlineData("A down|up B down|-|up", "A.Pressed@2 A.Released@3 B.Pressed@3 B.Held@4 B.Released@5")]
    [InlineData("A down|B down|up", "A.Pressed@2 A.Released@3 B.Pressed@3 B.Released@4")]
    [InlineData("A down|up B down up|-", "A.Pressed@2 A.Released@3 B.Pressed@3 B.Released@3")]
    [InlineData("A down|kill|-|up|B down", "A.Pressed@2 A.Held@3 B.Pressed@6")]
    public void PointerMomentsFollowEveryEdgeOfAFrame(string frames, string expected)
    {
        var t = new TestGame();
        var journal = new List<string>();
        var boxes = new Dictionary<string, Entity>();
        foreach (var (name, x) in new[] { ("A", 0f), ("B", 5f) })
        {
            var e = t.Create(name, x, 0);
            e.AddComponent<BoxCollider>();
            e.AddComponent<PointerLog>().Journal = journal;
            boxes[name] = e;
        }
        // Raised before the step and used up by the killer's OnFrame, so that A is destroyed in
        // the middle of the frame. In the last row A still gets Held@3 in that frame, and the
        // release in frame 5 reaches nobody.
        bool kill = false;
        t.Create("Killer").AddComponent<Probe>().OnFrameAction = p =>
        {
            if (kill) p.Game.Destroy(boxes["A"]);
            kill = false;
        };
        // Uses up frame 1, so the first part of the script runs as frame 2.
        t.Step();

        foreach (var frame in frames.Split('|'))
        {
            foreach (var word in frame.Split(' '))
            {
                switch (word)
                {
                    case "A": t.Pointer.MoveTo(0, 0); break;
                    case "B": t.Pointer.MoveTo(5, 0); break;
                    case "down": t.Pointer.Press(); break;
                    case "up": t.Pointer.Release(); break;
                    case "kill": kill = true; break;
                }
            }
            t.Step();
        }
        Assert.Equal(expected, string.Join(" ", journal));
    }
}
