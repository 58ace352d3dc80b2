namespace Toybox.Engine.Content;

/// <summary>
/// Templates that create templates: a template field (a spawner's objects, a shooter's bullet, a
/// blast's effect) means "this template creates that one while the level runs", and an instance
/// inside a template means "this template holds that one". A chain of either that leads back to
/// where it started, with at least one creation in it, lets a level make copies of a template
/// without end, so it is refused with the chain of names, at the field that closes it. Chains of
/// instances alone are template cycles, refused where the instance is read.
/// </summary>
internal sealed partial class LoadSession
{
    private readonly record struct Creation(string From, string To, string File, string Where, bool ByField);

    private readonly List<Creation> _creations = new();
    private readonly HashSet<(string, string, bool)> _creationKeys = new();
    private readonly HashSet<string> _reportedChains = new(StringComparer.Ordinal);
    private int _creationsChecked;

    /// <summary>The template whose file is <paramref name="file"/>, or null for a scene or an asset.</summary>
    private static string? TemplateOfFile(string file) =>
        file.StartsWith("templates/", StringComparison.Ordinal) && file.EndsWith(".json", StringComparison.Ordinal)
            ? file["templates/".Length..^".json".Length]
            : null;

    private void NoteCreation(string file, JNode at, string to, bool byField)
    {
        // One edge per pair: the first place that makes it is the one reported.
        if (TemplateOfFile(file) is { } from && _creationKeys.Add((from, to, byField))) _creations.Add(new Creation(from, to, file, at.Where, byField));
    }

    /// <summary>Refuses every chain of templates that creates its own first template (each chain once).</summary>
    private void CheckCreationChains()
    {
        if (_creations.Count == _creationsChecked) return;
        _creationsChecked = _creations.Count;
        var edges = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var c in _creations)
        {
            if (!edges.TryGetValue(c.From, out var list)) edges[c.From] = list = new List<string>();
            if (!list.Contains(c.To)) list.Add(c.To);
        }
        foreach (var c in _creations)
        {
            if (!c.ByField || PathBetween(edges, c.To, c.From) is not { } back) continue;
            var chain = new List<string> { c.From };
            chain.AddRange(back);
            var key = string.Join(" ", chain.Skip(1).Order(StringComparer.Ordinal));
            if (!_reportedChains.Add(key)) continue;
            Fail(c.File, c.Where, $"template \"{c.From}\" creates itself without end: {string.Join(" -> ", chain)} (each creates or holds the next); a template may not create a copy of itself, directly or through others");
        }
    }

    /// <summary>The names on a shortest chain from <paramref name="from"/> to <paramref name="to"/> (both included), or null.</summary>
    private static List<string>? PathBetween(Dictionary<string, List<string>> edges, string from, string to)
    {
        var cameFrom = new Dictionary<string, string>(StringComparer.Ordinal) { [from] = from };
        var queue = new Queue<string>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            if (at == to)
            {
                var path = new List<string> { at };
                while (path[^1] != from) path.Add(cameFrom[path[^1]]);
                path.Reverse();
                return path;
            }
            if (!edges.TryGetValue(at, out var next)) continue;
            foreach (var n in next)
                if (cameFrom.TryAdd(n, at)) queue.Enqueue(n);
        }
        return null;
    }
}
