using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Content;
using Toybox.Engine.Editing;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Desktop.Tests;

/// <summary>
/// The editor in a real window over a small level of its own (a camera and a red box at (-3, 0)):
/// a real press on the box, a drag of 120 pixels (2 units) to the right, a real Ctrl+S, and a
/// screenshot of edit mode at the end.
/// </summary>
internal static class EditorScenario
{
    public const string Level = """
        // A red box to drag.
        {
          "name": "Box",
          "level": {"title": "Box", "group": "Tests"},
          "entities": [
            {"name": "Camera", "position": [0, 0, -10], "components": [{"type": "Camera", "viewHeight": 12, "background": "#9ed8e6"}]},
            {
              "name": "Box",
              "position": [-3, 0],
              "components": [{"type": "BoxCollider", "size": [1, 1]}, {"type": "SpriteRenderer", "color": "#ff0000", "size": [1, 1]}]
            }
          ]
        }

        """;

    /// <summary>Writes the level into <paramref name="dir"/> (a content folder of its own), edits it in the window, saves <paramref name="shot"/>.</summary>
    public static int Run(string dir, string shot)
    {
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "scenes.json"), """{"scenes": ["Box"]}""" + "\n");
        File.WriteAllText(Path.Combine(dir, "scenes", "Box.json"), HouseStyle.Format(Level));
        File.WriteAllText(Path.Combine(dir, "input.json"), File.ReadAllText(Path.Combine(ContentLocator.FindShipped(), "input.json")));
        var fonts = Path.Combine(dir, "fonts");
        Directory.CreateDirectory(fonts);
        foreach (var f in Directory.GetFiles(Path.Combine(ContentLocator.FindShipped(), "fonts"))) File.Copy(f, Path.Combine(fonts, Path.GetFileName(f)));
        var registry = ComponentRegistry.For(typeof(Game));
        var scenes = new EditorSceneSource(new ContentSceneSource(dir, registry));
        var t = new TestGame(scenes: scenes, resources: ResourceStore.Open(dir, registry));
        t.Game.InputSource = null;
        var session = new EditorSession(t.Game, scenes);
        session.Open("Box");
        var box = t.Game.MainCamera!.WorldToScreen(new Vector2(-3, 0), new Vector2(1280, 720));
        XTest.Open();
        int frame = 0;
        int code = DesktopHost.Run(t.Game, new DesktopOptions
        {
            ContentRoot = dir, Audio = false, Editor = session, StartInEditMode = true, ScreenshotPath = shot, ScreenshotAtFrame = 70,
            AfterFrame = w =>
            {
                frame++;
                var origin = Raylib_cs.Raylib.GetWindowPosition();
                void Move(float dx) => XTest.MoveTo((int)(origin.X + box.X + dx), (int)(origin.Y + box.Y));
                if (frame == 5) Move(0);
                if (frame == 10) XTest.Mouse(true);
                if (frame is > 14 and <= 26) Move((frame - 14) * 10);
                if (frame == 32) XTest.Mouse(false);
                if (frame == 40) XTest.Key(KeyControl, true);
                if (frame == 42) XTest.Key(KeyS, true);
                if (frame == 44) XTest.Key(KeyS, false);
                if (frame == 46) XTest.Key(KeyControl, false);
                // Away from the box, so the screenshot shows its outline without the hover label over it.
                if (frame == 55) XTest.MoveTo((int)(origin.X + 900), (int)(origin.Y + 250));
                return true;
            },
        });
        Console.WriteLine($"selected={session.Selected?.Name}");
        Console.WriteLine($"unsaved={session.HasUnsavedChanges}");
        return code;
    }

    private const ulong KeyControl = 0xFFE3, KeyS = 0x0073;
}
