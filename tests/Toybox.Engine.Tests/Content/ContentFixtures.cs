/*
 * Shared fixtures for the content tests: a disposable folder that tests fill with JSON, and
 * component types for that JSON to name. Registry is built from the engine's assembly and this
 * one, which lets scene data use types such as Part, Gadget and Dial by name. Tests chain Write
 * and Scenes, load or check the folder, then inspect the fields and the Calls log of the resulting
 * components.
 */
using System.Numerics;

namespace Toybox.Engine.Tests.Content;

/// <summary>A content folder in a temporary directory, written file by file by a test.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        // A new GUID per folder keeps tests that run in parallel out of each other's files.
        Directory = Path.Combine(Path.GetTempPath(), "toybox-content-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
    }

    public string Directory { get; }

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, which is how tests replace a
    /// valid file with a broken one.
    /// </summary>
    public ContentFolder Write(string relativePath, string text)
    {
        var full = Path.Combine(Directory, relativePath);
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>
    /// Names go in without escaping, so they must not contain quotes or backslashes. Scenes("A",
    /// "B") writes { "scenes": ["A", "B"] }.
    /// </summary>
    public ContentFolder Scenes(params string[] names) =>
        Write("scenes.json", "{ \"scenes\": [" + string.Join(", ", names.Select(n => $"\"{n}\"")) + "] }");

    public static ComponentRegistry Registry { get; } = new(typeof(Component).Assembly, typeof(ContentFolder).Assembly);

    /// <summary>
    /// Each access creates a new loader, so nothing held by one loader carries over to the next.
    /// </summary>
    public SceneLoader Loader => new(Directory, Registry);

    public void Dispose()
    {
        // An IOException, which includes the folder already being gone, must not fail a test that
        // has otherwise passed.
        try { System.IO.Directory.Delete(Directory, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Angry is 5, not 1, so a value's number differs from its position in the list.
/// </summary>
public enum Mood { Calm, Angry = 5 }

public struct Spring
{
    public float stiffness;
    public Vector2 axis;
}

public sealed class Drop
{
    public Template? template;
    public float xPos;
    public float secondsUntilNext;
}

/// <summary>A plain component that references can point at.</summary>
public class Part : Component
{
    public float weight = 1f;
}

public sealed class Wheel : Part;

/// <summary>A component with its own check of designer data.</summary>
public sealed class Dial : Component
{
    public float radius = 1f;

    /// <summary>
    /// Adds to the list and does not throw, so one pass can gather several problems; a radius of
    /// exactly 0 is refused.
    /// </summary>
    internal override void Validate(List<string> problems)
    {
        if (radius <= 0f) problems.Add($"radius must be positive, was {radius}");
    }
}

/// <summary>A behaviour with a field of every kind level data can set.</summary>
public sealed class Gadget : Behaviour
{
    public float speed = 1f;
    public int count;
    public double ratio;
    public bool flag;
    public string label = "";
    public Vector2 offset;
    public Vector3 point;
    public Color tint = Color.White;
    public Mood mood;
    public int[] numbers = Array.Empty<int>();
    public List<string> names = new();
    public Spring spring;
    public List<Drop> drops = new();
    public Entity? target;
    public Part? part;
    public Part[] parts = Array.Empty<Part>();
    public List<Entity?> watched = new();
    public Template? spawn;
    public Sprite? look;
    public AudioClip? sound;
    public ButtonOperation? onTap;
    public List<ButtonOperation> ops = new();
    public int? maybe;

    /// <summary>
    /// Private members marked as designer data; Secret and HiddenValue let tests read them back.
    /// </summary>
    [DesignerField] private string _secret = "";

    [DesignerField] private int Hidden { get; set; }

    public string Secret => _secret;

    public int HiddenValue => Hidden;

    /// <summary>
    /// Entries stay in call order, and tests compare the whole list, so changing a method's text
    /// below breaks them.
    /// </summary>
    public readonly List<string> Calls = new();

    public void Ping(int n, string s) => Calls.Add($"Ping {n} {s}");

    public void Go(Mood m) => Calls.Add($"Go {m}");

    public void Scale(float f, bool b) => Calls.Add($"Scale {f} {b}");

    /// <summary>
    /// The two Load overloads log different words, which shows which one was chosen.
    /// </summary>
    public void Load(int index) => Calls.Add($"Load index {index}");

    public void Load(string name) => Calls.Add($"Load name {name}");

    public void Travel([SceneReference] string sceneName) => Calls.Add($"Travel {sceneName}");

    public void Travel([SceneReference] int sceneIndex) => Calls.Add($"Travel {sceneIndex}");

    internal void Internal() => Calls.Add("Internal");

    private void Private() => Calls.Add("Private");

    public void UsesPrivate() => Private();
}
