using System.Reflection;
using Toybox.Engine.Presentation;

namespace Toybox.Engine.Content;

/// <summary>
/// One pass of reading level data: parses files into descriptions, binds component fields,
/// resolves references and collects every problem found (one line each) instead of stopping at
/// the first. Templates are read once per session; field references to templates are read after
/// the file that names them, template instances at once (a loop of instances is an error).
/// With <paramref name="parsed"/>, files unchanged since an earlier session are not parsed again.
/// </summary>
internal sealed partial class LoadSession(ContentRoot root, ComponentRegistry registry, ParsedFiles? parsed = null)
{
    private static readonly string[] EntityKeys = { "name", "tag", "active", "layer", "position", "rotation", "scale", "components", "children" };

    /// <summary>The keys of an entity that describe the entity itself (what an instance override without a component may set).</summary>
    private static readonly string[] EntityPropertyKeys = { "name", "tag", "active", "layer", "position", "rotation", "scale" };

    private readonly List<string> _errors = new();
    private readonly HashSet<string> _errorSet = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TemplateEntry> _templates = new(StringComparer.Ordinal);
    private readonly Queue<string> _templateQueue = new();
    private readonly List<string> _nesting = new();
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Dictionary<string, MemberInfo>> _memberCache = new();

    /// <summary>What the problems found now are about (an instance override), put before each; null for none.</summary>
    private string? _subject;

    public ContentRoot Root => root;

    public ComponentRegistry Registry => registry;

    public IReadOnlyList<string> Errors => _errors;

    /// <summary>Texts read in place of files of the content folder (an editor's unsaved scene), by relative path.</summary>
    public IReadOnlyDictionary<string, byte[]>? Overlay { get; init; }

    private enum TemplateState { Unread, Reading, Read }

    private sealed class TemplateEntry(ContentTemplate template)
    {
        public readonly ContentTemplate Template = template;
        public TemplateState State;
    }

    /// <summary>Where values are being bound: the file, and the entities that paths resolve against (none in resource assets).</summary>
    private sealed class FileContext(string file)
    {
        public readonly string File = file;
        public List<EntityDef>? SceneRoots;
        public EntityDef? TemplateRoot;
        public bool AllowsEntities => SceneRoots is not null || TemplateRoot is not null;
        public readonly List<(ComponentDef Def, JNode Node, string? Subject)> Pending = new();
    }

    // ----- errors -----

    public void Fail(string file, string where, string problem)
    {
        var line = ContentException.Format(file, where, _subject is null ? problem : $"{_subject}: {problem}");
        if (_errorSet.Add(line)) _errors.Add(line);
    }

    private void Fail(string file, JNode node, string problem) => Fail(file, node.Where, problem);

    public void AddErrors(IEnumerable<string> lines)
    {
        foreach (var line in lines)
            if (_errorSet.Add(line)) _errors.Add(line);
    }

    public void ThrowIfFailed()
    {
        if (_errors.Count > 0) throw new ContentException(_errors.ToArray());
    }

    // ----- files -----

    /// <summary>The parsed JSON of a file of the content folder, or null (the problem recorded).</summary>
    public JNode? ReadJson(string relativePath)
    {
        if (Overlay is not null && Overlay.TryGetValue(relativePath, out var text))
        {
            try
            {
                return JNode.Parse(text, relativePath);
            }
            catch (ContentException e)
            {
                AddErrors(e.Errors);
                return null;
            }
        }
        if (!root.TryResolve(relativePath, out var full, out var why))
        {
            Fail(relativePath, "", why);
            return null;
        }
        DateTime writeTime = default;
        long length = 0;
        bool stamped = parsed is not null && ParsedFiles.TryStamp(full, out writeTime, out length);
        if (stamped && parsed!.Find(full, writeTime, length) is { } known) return known;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(relativePath, "", e is FileNotFoundException or DirectoryNotFoundException ? $"file not found ({full})" : $"cannot read the file: {e.Message}");
            return null;
        }
        try
        {
            var tree = JNode.Parse(bytes, relativePath);
            if (stamped) parsed!.Keep(full, writeTime, length, tree);
            return tree;
        }
        catch (ContentException e)
        {
            AddErrors(e.Errors);
            return null;
        }
    }

    /// <summary>Reads content/templates still waiting because fields named them; call once the top-level file is done.</summary>
    public void Finish()
    {
        while (_templateQueue.Count > 0)
        {
            var name = _templateQueue.Dequeue();
            if (_templates[name].State == TemplateState.Unread) ReadTemplate(name);
        }
        CheckCreationChains();
    }
}
