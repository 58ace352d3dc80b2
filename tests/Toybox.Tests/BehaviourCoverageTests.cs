using System.Text.Json;
using System.Text.Json.Nodes;
using Toybox.Engine.Runtime;

namespace Toybox.Tests;

/// <summary>
/// Every behaviour class of the game is played: each is named by a shipped scene (a level, or the
/// level select, the start-up scene and the sandbox for the behaviours that make them), in the
/// scene's own file or in a template that it places or creates (through any template name it holds,
/// directly or through other templates).
/// </summary>
public sealed class BehaviourCoverageTests
{
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The component types named by the scenes of the scene list and everything they place or create.</summary>
    internal static HashSet<string> TypesUsedByScenes(string content)
    {
        var list = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "scenes.json")), documentOptions: Lenient)!["scenes"]!.AsArray();
        var templates = new DirectoryInfo(Path.Combine(content, "templates")).GetFiles("*.json").Select(f => Path.GetFileNameWithoutExtension(f.Name)).ToHashSet(StringComparer.Ordinal);
        var queue = new Queue<string>(list.Select(n => Path.Combine(content, "scenes", n!.GetValue<string>() + ".json")));
        var seen = new HashSet<string>(queue, StringComparer.Ordinal);
        var types = new HashSet<string>(StringComparer.Ordinal);
        while (queue.Count > 0)
        {
            var root = JsonNode.Parse(File.ReadAllText(queue.Dequeue()), documentOptions: Lenient);
            foreach (var (key, text) in Strings(root, null))
            {
                if (key == "type") types.Add(text);
                if (templates.Contains(text))
                {
                    var file = Path.Combine(content, "templates", text + ".json");
                    if (seen.Add(file)) queue.Enqueue(file);
                }
            }
        }
        return types;
    }

    // Every string value of the tree, with the key it stands under (null in an array).
    private static IEnumerable<(string? Key, string Text)> Strings(JsonNode? node, string? key)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o)
                    foreach (var s in Strings(v, k)) yield return s;
                break;
            case JsonArray a:
                foreach (var v in a)
                    foreach (var s in Strings(v, key)) yield return s;
                break;
            case JsonValue v when v.TryGetValue<string>(out var text):
                yield return (key, text);
                break;
        }
    }

    [Fact]
    public void EveryBehaviourOfTheGameIsUsedByAShippedScene()
    {
        var used = TypesUsedByScenes(ProgramTests.ShippedContent);
        var unused = typeof(Toybox.Levels.LevelCanvas).Assembly.GetTypes()
            .Where(t => t.IsPublic && !t.IsAbstract && typeof(Behaviour).IsAssignableFrom(t) && !used.Contains(t.Name))
            .Select(t => t.Name).Order(StringComparer.Ordinal).ToList();
        Assert.True(unused.Count == 0, $"no shipped scene uses {string.Join(", ", unused)}");
    }
}
