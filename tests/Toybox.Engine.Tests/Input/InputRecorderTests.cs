/*
 * Records a made-up session with InputRecorder, replays the JSON through InputScript in a second
 * game, and demands the same input in each frame and the same final state hash. FakeWindow
 * supplies the input by frame number, World builds the same room for both games, and Pusher turns
 * input into impulses, so a lost edge also shows up in the physics. Seed, frame times and input
 * must all match for the hashes to agree. The remaining tests cover refused recording keys and how
 * frame times carry forward.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Input;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Input;

public class InputRecorderTests
{
    /// <summary>Pushes its body towards the pointer on each press, up on each "Fire1", and notes every edge it saw.</summary>
    private sealed class Pusher : Behaviour
    {
        public readonly List<string> Seen = new();

        protected internal override void OnFrame()
        {
            var body = Entity.GetComponent<Body>()!;
            if (Input.PointerWentDown) body.AddForce((Input.PointerWorld - body.Position) * 0.5f, ForceMode.Impulse);
            if (Input.GetButtonDown("Fire1")) body.AddForce(new Vector2(0, 4), ForceMode.Impulse);
            // One line per frame with the input, the frame time and the screen size, so that
            // comparing the two lists shows the first frame where a replay differs.
            Seen.Add($"{Time.FrameCount}:{Input.PointerScreen}:{Input.RawPointerHeld}{Input.RawPointerWentDown}{Input.RawPointerWentUp}:{Input.GetButton("Fire1")}{Input.GetButtonDown("Fire1")}{Input.GetButtonUp("Fire1")}:{Time.FrameTime}:{Game.ScreenSize}:{Input.GetKey(Key.LeftShift)}{Input.GetKeyDown(Key.Escape)}{Input.GetKeyUp(Key.Escape)}{Input.PointerWentDown}");
        }
    }

    /// <summary>A window's input as a host would give it: a press, a drag, a tap in one frame, a release and a new press in one, Fire1, a resize.</summary>
    private sealed class FakeWindow : IInputSource
    {
        public void Read(InputState input, Game game)
        {
            long f = game.Time.FrameCount;
            if (f == 40) game.ScreenSize = new Vector2(1000, 600);
            // The pointer moves in every frame, for example to (433, 293) at frame 10, so the
            // recording has a new position to carry each time.
            var at = new Vector2(400 + f * 3.3f, 300 - f * 0.7f);
            (bool held, bool down, bool up) = f switch
            {
                10 => (true, true, false),
                >= 11 and < 20 => (true, false, false),
                20 => (false, false, true),
                30 => (false, true, true),
                50 => (true, true, false),
                51 => (true, true, true),
                > 51 and < 60 => (true, false, false),
                60 => (false, false, true),
                _ => (false, false, false),
            };
            input.SetPointer(at, held, down, up);
            // Held for frames 70 to 74 and released at 75. Frame 80 has both edges without being
            // held, which is a tap.
            input.SetButton("Fire1", f is >= 70 and < 75, f == 70 || f == 80, f == 75 || f == 80);
            // Keys: Escape tapped within a frame, Shift held, Space (an action key) pressed for a frame.
            input.SetKey(Key.Escape, false, f == 90, f == 90);
            input.SetKey(Key.LeftShift, f is >= 95 and < 99, f == 95, f == 99);
            input.SetKey(Key.Space, f == 100, f == 100, f == 101);
        }
    }

    /// <summary>
    /// Builds the same room for recording and replay, so that only the input source can make them
    /// differ when the seeds are equal.
    /// </summary>
    private static (Game Game, Pusher Pusher) World(IInputSource input, int seed)
    {
        var test = new TestGame(seed: seed);
        InputMap.Default.ApplyTo(test.Game);
        test.Game.InputSource = input;
        // Filled in by the scene callback, so LoadScene has to run it before World returns.
        Pusher? pusher = null;
        test.Game.LoadScene(SceneDefinition.FromCode("Room", g =>
        {
            g.CreateEntity("Camera").AddComponent<Camera>().viewHeight = 10;
            var floor = g.CreateEntity("Floor");
            floor.Transform.LocalPosition = new Vector3(0, -4, 0);
            floor.AddComponent<BoxCollider>().size = new Vector2(40, 1);
            var ball = g.CreateEntity("Ball");
            ball.AddComponent<Body>();
            ball.AddComponent<CircleCollider>();
            pusher = ball.AddComponent<Pusher>();
        }));
        return (test.Game, pusher!);
    }

    [Fact]
    public void ARecordedSessionReplaysToTheSameInputEachFrameAndTheSameStateHash()
    {
        // The recorder needs the game it records, so the world is made without a source and gets
        // the recorder before its first RunFrame.
        var (game, pusher) = World(null!, seed: 77);
        var recorder = new InputRecorder(new FakeWindow(), game);
        game.InputSource = recorder;
        var random = new Random(5);
        // After a first frame of zero length the frames last between 0.008 and 0.038 seconds, so a
        // replay at a fixed rate would drift away. The fixed random seed keeps the session the
        // same from run to run.
        for (int i = 0; i < 120; i++) game.RunFrame(i == 0 ? 0f : (float)(0.008 + random.NextDouble() * 0.03));
        var json = recorder.ToJson();

        var script = InputScript.Parse(json, "recording");
        Assert.Equal((77, "Room", 120), (script.Seed, script.Scene, script.Frames));
        var (replay, replayed) = World(script, seed: script.Seed!.Value);
        // Script frames are numbered from 1. The 1/60 is only the fallback for frames that no
        // recorded time covers.
        for (int i = 1; i <= script.Frames; i++) replay.RunFrame(script.FrameTimeAt(i, 1f / 60f));

        Assert.Equal(pusher.Seen, replayed.Seen);
        Assert.Equal(StateHash.Of(game), StateHash.Of(replay));
        // These texts come from single frames of FakeWindow: the pointer tap at 30, the release
        // and new press at 51, the Fire1 tap at 80, Escape at 90 and LeftShift going down at 95.
        Assert.Contains("\"button\": \"tap\"", json);
        Assert.Contains("\"button\": \"upDown\"", json);
        Assert.Contains("\"fire1\": \"tap\"", json);
        Assert.Contains("\"key\": \"Escape\", \"button\": \"tap\"", json);
        Assert.Contains("\"key\": \"LeftShift\", \"button\": \"down\"", json);
    }

    [Theory]
    [InlineData("""{ "events": [ { "frame": 1, "dt": -1 } ] }""", "$.events[0].dt")]
    [InlineData("""{ "events": [ { "frame": 1, "screenSize": [0, 5] } ] }""", "$.events[0].screenSize")]
    [InlineData("""{ "seed": "x", "events": [] }""", "$.seed")]
    [InlineData("""{ "frames": -2, "events": [] }""", "$.frames")]
    [InlineData("""{ "seeds": 1, "events": [] }""", "unknown key \"seeds\"")]
    public void BadRecordingKeysAreRefusedNamingThem(string json, string mention)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(json, "rec.json"));
        Assert.Contains(mention, e.Message);
    }

    [Fact]
    public void FrameTimesHoldFromTheirFrameOnAndAScriptWithoutThemKeepsTheHostsOwn()
    {
        var script = InputScript.Parse("""{ "events": [ { "frame": 3, "dt": 0.02 }, { "frame": 5, "dt": 0.01 } ] }""");
        // Frames 1 and 2 come before the first recorded time and keep the host's 0.5, frames 3 and
        // 4 take 0.02, and frames 5 and 6 take 0.01.
        Assert.Equal(new[] { 0.5f, 0.5f, 0.02f, 0.02f, 0.01f, 0.01f }, Enumerable.Range(1, 6).Select(f => script.FrameTimeAt(f, 0.5f)));
        Assert.Equal(0.5f, InputScript.Parse("""{ "events": [ { "frame": 3, "button": "down" } ] }""").FrameTimeAt(4, 0.5f));
    }
}
