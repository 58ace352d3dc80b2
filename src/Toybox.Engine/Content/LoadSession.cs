using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Toybox.Engine;

/// <summary>
/// One pass of reading level data: parses files into descriptions, binds component fields,
/// resolves references and collects every problem found (one line each) instead of stopping at
/// the first. Templates are read once per session; field references to templates are read after
/// the file that names them, template instances at once (a loop of instances is an error).
/// </summary>
internal sealed partial class LoadSession(ContentRoot root, ComponentRegistry registry)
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
        if (!root.TryResolve(relativePath, out var full, out var why))
        {
            Fail(relativePath, "", why);
            return null;
        }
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
            return JNode.Parse(bytes, relativePath);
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
    }

    // ----- scene list -----

    public List<string> ReadSceneList()
    {
        const string file = "scenes.json";
        var names = new List<string>();
        var node = ReadJson(file);
        if (node is null) return names;
        if (node.Kind != JKind.Object)
        {
            Fail(file, node, $"expected an object {{ \"scenes\": [...] }}, found {node.Describe()}");
            return names;
        }
        foreach (var (key, value) in node.Properties!)
        {
            if (key != "scenes")
            {
                Fail(file, value, $"unknown key \"{key}\" (expected \"scenes\")");
                continue;
            }
            if (value.Kind != JKind.Array)
            {
                Fail(file, value, $"expected an array of scene names, found {value.Describe()}");
                continue;
            }
            foreach (var item in value.Items!)
            {
                if (item.Kind != JKind.String || !IsPlainName(item.Text))
                    Fail(file, item, $"expected a scene name (no '/'), found {item.Describe()}");
                else if (names.Contains(item.Text))
                    Fail(file, item, $"scene \"{item.Text}\" is listed twice");
                else names.Add(item.Text);
            }
        }
        if (node["scenes"] is null) Fail(file, node, "missing key \"scenes\"");
        else if (node["scenes"]!.Kind == JKind.Array && node["scenes"]!.Items!.Count == 0)
            Fail(file, node["scenes"]!, "the scene list is empty (list the start-up scene first, then the scenes it leads to)");
        return names;
    }

    private static bool IsPlainName(string s) =>
        s.Length > 0 && s.Trim() == s && s != "." && s != ".." && s.IndexOfAny(new[] { '/', '\\', ':' }) < 0;

    // ----- scenes -----

    /// <summary>The scene in <paramref name="relativePath"/>, or null when it could not be read at all.</summary>
    public ContentScene? ReadScene(string relativePath, string expectedName)
    {
        var node = ReadJson(relativePath);
        if (node is null) return null;
        var ctx = new FileContext(relativePath) { SceneRoots = new List<EntityDef>() };
        if (node.Kind != JKind.Object)
        {
            Fail(relativePath, node, $"expected a scene object {{ \"name\": ..., \"entities\": [...] }}, found {node.Describe()}");
            return null;
        }
        string name = expectedName;
        LevelMetadata? level = null;
        foreach (var (key, value) in node.Properties!)
        {
            switch (key)
            {
                case "name":
                    if (value.Kind != JKind.String) Fail(relativePath, value, $"expected the scene's name, found {value.Describe()}");
                    else if (value.Text != expectedName) Fail(relativePath, value, $"the scene is named \"{value.Text}\" but listed as \"{expectedName}\"");
                    break;
                case "$schema":
                    // For editors only: the schema that completes and checks the file as it is typed.
                    break;
                case "entities":
                    if (value.Kind != JKind.Array)
                    {
                        Fail(relativePath, value, $"expected an array of entities, found {value.Describe()}");
                        break;
                    }
                    foreach (var item in value.Items!)
                        if (ParseEntity(item, ctx, null) is { } e) ctx.SceneRoots.Add(e);
                    break;
                case "level":
                    level = ReadLevelMetadata(relativePath, value);
                    break;
                default:
                    Fail(relativePath, value, $"unknown key \"{key}\" (expected \"name\", \"level\" or \"entities\")");
                    break;
            }
        }
        BindPending(ctx);
        ValidateTree(ctx.SceneRoots);
        return new ContentScene(name, ctx.SceneRoots) { Level = level };
    }

    // ----- templates -----

    private static string TemplateFile(string name) => $"templates/{name}.json";

    /// <summary>A template named from a field: checked to exist now, read after the current file.</summary>
    private ContentTemplate? TemplateForField(string name, string file, JNode at)
    {
        if (!CheckTemplateExists(name, file, at)) return null;
        var entry = Entry(name);
        if (entry.State == TemplateState.Unread && !_templateQueue.Contains(name)) _templateQueue.Enqueue(name);
        return entry.Template;
    }

    /// <summary>Every template file's root, read now (for the checker).</summary>
    public ContentTemplate? ReadTemplateNamed(string name)
    {
        var entry = Entry(name);
        if (entry.State == TemplateState.Unread) ReadTemplate(name);
        return entry.Template;
    }

    private TemplateEntry Entry(string name)
    {
        if (!_templates.TryGetValue(name, out var entry))
            _templates[name] = entry = new TemplateEntry(new ContentTemplate(name, TemplateFile(name)));
        return entry;
    }

    private bool CheckTemplateExists(string name, string file, JNode at)
    {
        if (ContentRoot.CheckName(name) is { } bad)
        {
            Fail(file, at, $"bad template name \"{name}\": {bad}");
            return false;
        }
        if (!root.TryResolve(TemplateFile(name), out var full, out var why))
        {
            Fail(file, at, $"bad template name \"{name}\": {why}");
            return false;
        }
        if (!File.Exists(full))
        {
            Fail(file, at, $"template \"{name}\" not found (expected {TemplateFile(name)})");
            return false;
        }
        return true;
    }

    /// <summary>A template used as an entity (an instance): read now; an instance loop is a template cycle.</summary>
    private ContentTemplate? TemplateForInstance(string name, string file, JNode at)
    {
        if (!CheckTemplateExists(name, file, at)) return null;
        int index = _nesting.IndexOf(name);
        if (index >= 0)
        {
            var loop = _nesting.Skip(index).Append(name).Select(TemplateFile);
            Fail(file, at, $"template cycle: {string.Join(" -> ", loop)}");
            return null;
        }
        var entry = Entry(name);
        if (entry.State == TemplateState.Unread) ReadTemplate(name);
        return entry.Template.Root is null ? null : entry.Template;
    }

    private void ReadTemplate(string name)
    {
        var entry = Entry(name);
        entry.State = TemplateState.Reading;
        _nesting.Add(name);
        try
        {
            var file = TemplateFile(name);
            var node = ReadJson(file);
            if (node is null) return;
            var ctx = new FileContext(file);
            var rootDef = ParseEntity(node, ctx, name);
            if (rootDef is null) return;
            ctx.TemplateRoot = rootDef;
            BindPending(ctx);
            ValidateTree(new[] { rootDef });
            entry.Template.Root = rootDef;
        }
        finally
        {
            _nesting.RemoveAt(_nesting.Count - 1);
            entry.State = TemplateState.Read;
        }
    }

    // ----- entities -----

    /// <summary>Pass 1: an entity (or template instance) with its components' types; fields are bound once the whole file is known.</summary>
    private EntityDef? ParseEntity(JNode node, FileContext ctx, string? defaultName)
    {
        var file = ctx.File;
        if (node.Kind != JKind.Object)
        {
            Fail(file, node, $"expected an entity object, found {node.Describe()}");
            return null;
        }
        EntityDef def;
        bool instance = false;
        string? templateName = null;
        JNode? overrides = null;
        if (node["template"] is { } templateNode)
        {
            if (templateNode.Kind != JKind.String || templateNode.Text.Length == 0)
            {
                Fail(file, templateNode, $"expected a template name, found {templateNode.Describe()}");
                return null;
            }
            var template = TemplateForInstance(templateNode.Text, file, templateNode);
            if (template?.Root is null) return null;
            def = template.Root.Clone();
            instance = true;
            templateName = templateNode.Text;
        }
        else
        {
            def = new EntityDef();
            if (node["name"] is null)
            {
                if (defaultName is null) Fail(file, node, "missing key \"name\" (every entity needs a name)");
                else def.Name = defaultName;
            }
        }

        def.File = file;
        def.Where = node.Where;
        foreach (var (key, value) in node.Properties!)
        {
            switch (key)
            {
                case "template":
                    break;
                case "$schema" when defaultName is not null:
                    // A template file's root may name its schema for editors; it means nothing here.
                    break;
                case "name" or "tag" or "active" or "layer" or "position" or "rotation" or "scale":
                    SetEntityProperty(def, key, value, file);
                    break;
                case "overrides" when instance:
                    overrides = value;
                    break;
                case "components":
                    if (value.Kind != JKind.Array)
                    {
                        Fail(file, value, $"expected an array of components, found {value.Describe()}");
                        break;
                    }
                    foreach (var item in value.Items!) ParseComponent(item, def, instance, ctx);
                    break;
                case "children":
                    if (value.Kind != JKind.Array)
                    {
                        Fail(file, value, $"expected an array of entities, found {value.Describe()}");
                        break;
                    }
                    foreach (var item in value.Items!)
                        if (ParseEntity(item, ctx, null) is { } child) def.Children.Add(child);
                    break;
                default:
                    Fail(file, value, $"unknown entity key \"{key}\" (expected {string.Join(", ", EntityKeys)}{(instance ? " or overrides" : " or template")})");
                    break;
            }
        }
        if (overrides is not null) ApplyOverrides(def, templateName!, overrides, ctx);
        return def;
    }

    /// <summary>Sets one of the entity's own properties (name, tag, active, layer, position, rotation, scale) from level data.</summary>
    private void SetEntityProperty(EntityDef def, string key, JNode value, string file)
    {
        switch (key)
        {
            case "name":
                if (value.Kind != JKind.String || value.Text.Length == 0 || value.Text.Contains('/'))
                    Fail(file, value, $"expected an entity name (not empty, no '/'), found {value.Describe()}");
                else def.Name = value.Text;
                break;
            case "tag":
                if (value.Kind != JKind.String) Fail(file, value, $"expected a tag string, found {value.Describe()}");
                else def.Tag = value.Text;
                break;
            case "active":
                if (value.Kind is JKind.True or JKind.False) def.Active = value.Kind == JKind.True;
                else Fail(file, value, $"expected true or false, found {value.Describe()}");
                break;
            case "layer":
                if (TryWholeNumber(value, 0, 31, out var layer)) def.Layer = (int)layer;
                else Fail(file, value, $"expected a layer number from 0 to 31, found {value.Describe()}");
                break;
            case "position":
                if (TryVector(value, 2, 3, 0f, out var p)) def.Position = p;
                else Fail(file, value, $"expected a position [x, y] or [x, y, z] of finite numbers, found {value.Describe()}");
                break;
            case "rotation":
                if (TryRotation(value, out var q)) def.Rotation = q;
                else Fail(file, value, $"expected a rotation in degrees about z, or Euler angles [x, y, z], found {value.Describe()}");
                break;
            case "scale":
                if (TryVector(value, 2, 3, 1f, out var s)) def.Scale = s;
                else Fail(file, value, $"expected a scale [x, y] or [x, y, z] of finite numbers, found {value.Describe()}");
                break;
        }
    }

    private void ParseComponent(JNode node, EntityDef owner, bool instance, FileContext ctx)
    {
        var file = ctx.File;
        if (node.Kind != JKind.Object)
        {
            Fail(file, node, $"expected a component object {{ \"type\": ... }}, found {node.Describe()}");
            return;
        }
        var typeNode = node["type"];
        if (typeNode is null)
        {
            Fail(file, node, "missing key \"type\" (the component's class name)");
            return;
        }
        if (typeNode.Kind != JKind.String)
        {
            Fail(file, typeNode, $"expected a component class name, found {typeNode.Describe()}");
            return;
        }
        var type = registry.FindComponent(typeNode.Text, out var problem);
        if (type is null)
        {
            Fail(file, typeNode, problem);
            return;
        }
        ComponentDef? def = null;
        if (instance)
            foreach (var c in owner.Components)
                if (c.Type == type) { def = c; break; }
        if (def is null)
        {
            def = new ComponentDef(type, file, node.Where);
            owner.Components.Add(def);
        }
        else
        {
            def.File = file;
            def.Where = node.Where;
        }
        ctx.Pending.Add((def, node, null));
    }

    /// <summary>Pass 2: binds the fields of every component of the file, now that its entities are known.</summary>
    private void BindPending(FileContext ctx)
    {
        foreach (var (def, node, subject) in ctx.Pending)
        {
            _subject = subject;
            try
            {
                BindMembers(def.Type, node, ctx, def.Set, isComponent: true, def);
            }
            finally
            {
                _subject = null;
            }
        }
        ctx.Pending.Clear();
    }

    private void BindMembers(Type type, JNode node, FileContext ctx, Action<FieldValue> set, bool isComponent, ComponentDef? component)
    {
        var members = MembersOf(type);
        foreach (var (key, value) in node.Properties!)
        {
            if (isComponent && key == "type") continue;
            if (!members.TryGetValue(key, out var member))
            {
                if (component is not null && key == "enabled" && typeof(Behaviour).IsAssignableFrom(type))
                {
                    if (value.Kind is JKind.True or JKind.False) component.Enabled = value.Kind == JKind.True;
                    else Fail(ctx.File, value, $"expected true or false, found {value.Describe()}");
                    continue;
                }
                if (type.IsSubclassOf(typeof(Asset)) && key == "name")
                {
                    Fail(ctx.File, value, "an asset's name is its file name and cannot be set");
                    continue;
                }
                Fail(ctx.File, value, $"unknown field \"{key}\" on {type.Name}");
                continue;
            }
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            if (Bind(value, memberType, ctx) is { } bound) set(new FieldValue(member, bound));
        }
    }

    /// <summary>The members level data may set on <paramref name="type"/> (<see cref="DesignerMembers"/>), by name.</summary>
    private Dictionary<string, MemberInfo> MembersOf(Type type)
    {
        if (_memberCache.TryGetValue(type, out var cached)) return cached;
        var result = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        foreach (var m in DesignerMembers.Of(type)) result.TryAdd(m.Name, m);
        _memberCache[type] = result;
        return result;
    }

    /// <summary>Runs each component's own check on a copy bound with its values (references left empty).</summary>
    private void ValidateTree(IReadOnlyList<EntityDef> roots)
    {
        CheckTree(roots);
        foreach (var root2 in roots)
            foreach (var e in root2.SelfAndDescendants())
                foreach (var c in e.Components)
                {
                    var problems = new List<string>();
                    try
                    {
                        var probe = (Component)Activator.CreateInstance(c.Type)!;
                        c.Apply(probe, null);
                        probe.Validate(problems);
                    }
                    catch (Exception ex)
                    {
                        var inner = ex is TargetInvocationException { InnerException: { } i } ? i : ex;
                        problems.Add(inner.Message);
                    }
                    foreach (var p in problems) Fail(c.File, c.Where, $"{c.Type.Name}: {p}");
                }
    }

    // ----- resource assets -----

    /// <summary>An asset file's class (null when it cannot be read or named) and, when <paramref name="bind"/>, the bound asset.</summary>
    public (Type? Class, Asset? Asset) ReadAsset(string relativePath, Func<Type, bool> bind)
    {
        var node = ReadJson(relativePath);
        if (node is null) return (null, null);
        if (node.Kind != JKind.Object)
        {
            Fail(relativePath, node, $"expected an asset object {{ \"class\": ..., fields }}, found {node.Describe()}");
            return (null, null);
        }
        var classNode = node["class"];
        if (classNode is null || classNode.Kind != JKind.String)
        {
            Fail(relativePath, classNode ?? node, classNode is null ? "missing key \"class\" (the asset's class name)" : $"expected an asset class name, found {classNode.Describe()}");
            return (null, null);
        }
        var type = registry.FindAsset(classNode.Text, out var problem);
        if (type is null)
        {
            Fail(relativePath, classNode, problem);
            return (null, null);
        }
        if (!bind(type)) return (type, null);
        var ctx = new FileContext(relativePath);
        var fields = new List<FieldValue>();
        var rest = new JNode { Kind = JKind.Object, Path = node.Path, Line = node.Line, Properties = node.Properties!.Where(p => p.Key != "class").ToList() };
        int before = _errors.Count;
        BindMembers(type, rest, ctx, fields.Add, isComponent: false, null);
        foreach (var member in MembersOf(type).Values)
        {
            if (member.GetCustomAttribute<DesignerFieldAttribute>() is not { Required: true }) continue;
            var given = fields.FirstOrDefault(f => f.Member == member);
            var value = given.Member is null ? null : given.Value.Make(null);
            if (value is null || value is string { Length: 0 })
                Fail(relativePath, node, $"{type.Name} needs \"{member.Name}\"{(given.Member is null ? "" : " to be set to a value (it is empty)")}");
        }
        Finish();
        if (_errors.Count > before) return (type, null);
        Asset asset;
        try
        {
            asset = (Asset)Activator.CreateInstance(type)!;
            foreach (var f in fields) f.Write(asset, f.Value.Make(null));
        }
        catch (Exception ex)
        {
            var inner = ex is TargetInvocationException { InnerException: { } i } ? i : ex;
            Fail(relativePath, node, $"{type.Name}: {inner.Message}");
            return (type, null);
        }
        asset.name = Path.GetFileNameWithoutExtension(relativePath);
        return (type, asset);
    }

    // ----- values -----

    private Value? Bind(JNode n, Type t, FileContext ctx)
    {
        var file = ctx.File;
        if (Nullable.GetUnderlyingType(t) is { } underlying)
            return n.Kind == JKind.Null ? new ConstantValue(null) : Bind(n, underlying, ctx);
        if (n.Kind == JKind.Null)
        {
            if (!t.IsValueType) return new ConstantValue(null);
            return Wrong(n, t, ctx);
        }
        if (t == typeof(bool))
            return n.Kind is JKind.True or JKind.False ? new ConstantValue(n.Kind == JKind.True) : Wrong(n, t, ctx);
        if (t == typeof(string))
            return n.Kind == JKind.String ? new ConstantValue(n.Text) : Wrong(n, t, ctx);
        if (t == typeof(float) || t == typeof(double))
        {
            if (n.Kind != JKind.Number) return Wrong(n, t, ctx);
            if (t == typeof(float) && float.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return new ConstantValue(f);
            if (t == typeof(double) && double.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return new ConstantValue(d);
            Fail(file, n, $"expected a finite number, found {n.Describe()}, which is out of range for a {(t == typeof(float) ? "32-bit float" : "double")}");
            return null;
        }
        if (IntegerRange(t) is { } range)
        {
            if (TryWholeNumber(n, range.Min, range.Max, out var whole)) return new ConstantValue(Convert.ChangeType(whole, t, CultureInfo.InvariantCulture));
            return Wrong(n, t, ctx);
        }
        if (t.IsEnum)
        {
            if (n.Kind == JKind.String && Enum.GetNames(t).Contains(n.Text, StringComparer.Ordinal)) return new ConstantValue(Enum.Parse(t, n.Text));
            if (n.Kind == JKind.Number && TryWholeNumber(n, long.MinValue, long.MaxValue, out var number))
            {
                var v = Enum.ToObject(t, number);
                if (Enum.IsDefined(t, v)) return new ConstantValue(v);
            }
            return Wrong(n, t, ctx);
        }
        if (t == typeof(Vector2))
            return TryVector(n, 2, 2, 0f, out var v2) ? new ConstantValue(new Vector2(v2.X, v2.Y)) : Wrong(n, t, ctx);
        if (t == typeof(Vector3))
            return TryVector(n, 2, 3, 0f, out var v3) ? new ConstantValue(v3) : Wrong(n, t, ctx);
        if (t == typeof(Quaternion))
            return TryRotation(n, out var q) ? new ConstantValue(q) : Wrong(n, t, ctx);
        if (t == typeof(Color))
            return TryColor(n, out var colour) ? new ConstantValue(colour) : Wrong(n, t, ctx);
        if (t == typeof(Entity))
        {
            if (n.Kind != JKind.String || !n.Text.StartsWith('@') || n.Text.Contains(':')) return Wrong(n, t, ctx);
            var target = ResolveEntity(n.Text[1..], n, ctx);
            return target is null ? null : new EntityRefValue(target);
        }
        if (typeof(Component).IsAssignableFrom(t))
            return BindComponentRef(n, t, ctx);
        if (t == typeof(Template))
            return n.Kind == JKind.String && n.Text.Length > 0
                ? (TemplateForField(n.Text, file, n) is { } tpl ? new ConstantValue(tpl) : null)
                : Wrong(n, t, ctx);
        if (t == typeof(Sprite))
            return n.Kind == JKind.String && n.Text.Length > 0 ? SpriteValue(n, ctx) : Wrong(n, t, ctx);
        if (t == typeof(AudioClip))
            return n.Kind == JKind.String && n.Text.Length > 0 ? ClipValue(n, ctx) : Wrong(n, t, ctx);
        if (t == typeof(ButtonOperation))
            return n.Kind == JKind.Object ? BindButton(n, ctx) : Wrong(n, t, ctx);
        if (ElementType(t) is { } element)
        {
            if (n.Kind != JKind.Array) return Wrong(n, t, ctx);
            var items = new Value[n.Items!.Count];
            bool ok = true;
            for (int i = 0; i < items.Length; i++)
            {
                var item = Bind(n.Items[i], element, ctx);
                if (item is null) ok = false;
                else items[i] = item;
            }
            return ok ? new SequenceValue(t, element, items) : null;
        }
        if (IsRecord(t))
        {
            if (n.Kind != JKind.Object) return Wrong(n, t, ctx);
            var fields = new List<FieldValue>();
            int before = _errors.Count;
            BindMembers(t, n, ctx, fields.Add, isComponent: false, null);
            return _errors.Count > before ? null : new RecordValue(t, fields.ToArray());
        }
        Fail(file, n, $"a field of type {t.Name} cannot be set from level data");
        return null;
    }

    private Value? Wrong(JNode n, Type t, FileContext ctx)
    {
        Fail(ctx.File, n, $"expected {Expected(t)}, found {n.Describe()}");
        return null;
    }

    private static string Expected(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } u) return Expected(u) + " or null";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(string)) return "a string";
        if (t == typeof(float) || t == typeof(double)) return "a finite number";
        if (IntegerRange(t) is { } r) return $"a whole number from {r.Min} to {r.Max}";
        if (t.IsEnum) return $"a {t.Name}: one of {string.Join(", ", Enum.GetNames(t))} (or its number)";
        if (t == typeof(Vector2)) return "a vector [x, y] of finite numbers";
        if (t == typeof(Vector3)) return "a vector [x, y] or [x, y, z] of finite numbers";
        if (t == typeof(Quaternion)) return "a rotation in degrees about z, or Euler angles [x, y, z]";
        if (t == typeof(Color)) return "a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)] in 0..1";
        if (t == typeof(Entity)) return "an entity path \"@Name/Child\"";
        if (typeof(Component).IsAssignableFrom(t)) return $"a reference \"@Entity/Path\" or \"@Entity/Path:Type\" to a {t.Name}";
        if (t == typeof(Template)) return "a template name";
        if (t == typeof(Sprite)) return "a sprite name";
        if (t == typeof(AudioClip)) return "an audio clip name";
        if (t == typeof(ButtonOperation)) return "a button operation { \"target\": \"@Entity:Behaviour\", \"method\": ..., \"args\": [...] }";
        if (ElementType(t) is { } e) return $"an array of {Expected(e)}";
        return $"an object with the fields of {t.Name}";
    }

    private static (long Min, long Max)? IntegerRange(Type t) =>
        t == typeof(int) ? (int.MinValue, int.MaxValue)
        : t == typeof(long) ? (long.MinValue, long.MaxValue)
        : t == typeof(short) ? (short.MinValue, short.MaxValue)
        : t == typeof(byte) ? (byte.MinValue, byte.MaxValue)
        : t == typeof(uint) ? (uint.MinValue, uint.MaxValue)
        : t == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue)
        : t == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue)
        : null;

    private static Type? ElementType(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    private static bool IsRecord(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsByRef || t.IsArray || t.IsInterface || t.IsAbstract) return false;
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return false;
        if (typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t == typeof(Entity) || t == typeof(Game) || t == typeof(Transform)) return false;
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null;
    }

    private static bool TryWholeNumber(JNode n, long min, long max, out long value)
    {
        value = 0;
        if (n.Kind != JKind.Number) return false;
        if (long.TryParse(n.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return value >= min && value <= max;
        if (!double.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d) || Math.Floor(d) != d) return false;
        if (d < min || d > max) return false;
        value = (long)d;
        return true;
    }

    private static bool TryFloat(JNode n, out float value)
    {
        value = 0;
        return n.Kind == JKind.Number && float.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    private static bool TryVector(JNode n, int minCount, int maxCount, float missingZ, out Vector3 v)
    {
        v = default;
        if (n.Kind != JKind.Array || n.Items!.Count < minCount || n.Items.Count > maxCount) return false;
        Span<float> c = stackalloc float[3] { 0, 0, missingZ };
        for (int i = 0; i < n.Items.Count; i++)
            if (!TryFloat(n.Items[i], out c[i])) return false;
        v = new Vector3(c[0], c[1], c[2]);
        return true;
    }

    private static bool TryRotation(JNode n, out Quaternion q)
    {
        q = Quaternion.Identity;
        if (n.Kind == JKind.Number)
        {
            if (!TryFloat(n, out var z)) return false;
            q = Angles.FromEuler(0, 0, z);
            return true;
        }
        if (!TryVector(n, 3, 3, 0, out var e)) return false;
        q = Angles.FromEuler(e);
        return true;
    }

    private static bool TryColor(JNode n, out Color colour)
    {
        colour = default;
        if (n.Kind == JKind.String) return n.Text.Length is 7 or 9 && Color.TryParseHex(n.Text, out colour);
        if (n.Kind != JKind.Array || n.Items!.Count is < 3 or > 4) return false;
        Span<float> c = stackalloc float[4] { 0, 0, 0, 1 };
        for (int i = 0; i < n.Items.Count; i++)
            if (!TryFloat(n.Items[i], out c[i]) || c[i] < 0f || c[i] > 1f) return false;
        colour = Color.FromFloats(c[0], c[1], c[2], c[3]);
        return true;
    }

    // ----- references -----

    private EntityDef? ResolveEntity(string path, JNode at, FileContext ctx)
    {
        if (!ctx.AllowsEntities)
        {
            Fail(ctx.File, at, "references to entities are not allowed here");
            return null;
        }
        if (ctx.TemplateRoot is { } templateRoot)
        {
            var found = path.Length == 0 ? templateRoot : templateRoot.FindChild(path);
            if (found is null) Fail(ctx.File, at, $"no entity at \"@{path}\" in this template (paths start below the template's root; \"@\" alone is the root)");
            return found;
        }
        if (path.Length == 0)
        {
            Fail(ctx.File, at, "\"@\" alone names no entity in a scene; write \"@Name/Child\"");
            return null;
        }
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var r in ctx.SceneRoots!)
        {
            if (r.Name != first) continue;
            var found = slash < 0 ? r : r.FindChild(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        Fail(ctx.File, at, $"no entity at \"@{path}\" in this scene");
        return null;
    }

    /// <summary>"@path:Type" or "@path" (the entity's first component of the field's type).</summary>
    private (EntityDef? Entity, Type? Type, string Path) SplitComponentRef(JNode n, Type fieldType, FileContext ctx)
    {
        var text = n.Text[1..];
        int colon = text.LastIndexOf(':');
        if (colon < 0) return (ResolveEntity(text, n, ctx), fieldType, text);
        var typeName = text[(colon + 1)..];
        var type = registry.FindComponent(typeName, out var problem);
        if (type is null)
        {
            Fail(ctx.File, n, problem);
            return (null, null, text);
        }
        if (!fieldType.IsAssignableFrom(type))
        {
            Fail(ctx.File, n, $"wrong component type: \"{typeName}\" is not a {fieldType.Name}; this field needs a {fieldType.Name}");
            return (null, null, text);
        }
        return (ResolveEntity(text[..colon], n, ctx), type, text[..colon]);
    }

    private Value? BindComponentRef(JNode n, Type fieldType, FileContext ctx)
    {
        if (n.Kind != JKind.String || !n.Text.StartsWith('@')) return Wrong(n, fieldType, ctx);
        var (entity, type, path) = SplitComponentRef(n, fieldType, ctx);
        if (entity is null || type is null) return null;
        foreach (var c in entity.Components)
            if (type.IsAssignableFrom(c.Type)) return new ComponentRefValue(c);
        Fail(ctx.File, n, $"entity \"@{path}\" has no {type.Name} component");
        return null;
    }

    private Value? BindButton(JNode n, FileContext ctx)
    {
        var file = ctx.File;
        JNode? target = null, method = null, args = null;
        foreach (var (key, value) in n.Properties!)
        {
            switch (key)
            {
                case "target": target = value; break;
                case "method": method = value; break;
                case "args": args = value; break;
                default: Fail(file, value, $"unknown key \"{key}\" in a button operation (expected target, method, args)"); return null;
            }
        }
        if (target is null || target.Kind != JKind.String || !target.Text.StartsWith('@'))
        {
            Fail(file, target ?? n, $"expected a target \"@Entity/Path:Behaviour\", found {target?.Describe() ?? "nothing"}");
            return null;
        }
        if (method is null || method.Kind != JKind.String || method.Text.Length == 0)
        {
            Fail(file, method ?? n, $"expected a method name, found {method?.Describe() ?? "nothing"}");
            return null;
        }
        if (args is not null && args.Kind != JKind.Array)
        {
            Fail(file, args, $"expected an array of arguments, found {args.Describe()}");
            return null;
        }
        var argNodes = args?.Items ?? new List<JNode>();
        (object? Raw, string Described) Arg(int i)
        {
            var a = argNodes[i];
            object? raw = a.Kind switch
            {
                JKind.Number => new ButtonOperation.RawNumber(a.Text),
                JKind.String => a.Text,
                JKind.True => true,
                JKind.False => false,
                JKind.Null => null,
                _ => new object(),
            };
            return (raw, a.Describe());
        }

        bool typed = target.Text.Contains(':');
        var (entity, type, path) = SplitComponentRef(target, typeof(Component), ctx);
        if (entity is null || type is null) return null;
        if (typed && !typeof(Behaviour).IsAssignableFrom(type))
        {
            Fail(file, target, $"a button's target must be a behaviour; {type.Name} is not one");
            return null;
        }
        string? firstProblem = null;
        foreach (var c in entity.Components)
        {
            if (!type.IsAssignableFrom(c.Type) || !typeof(Behaviour).IsAssignableFrom(c.Type)) continue;
            var m = ButtonOperation.FindMethod(c.Type, method.Text, argNodes.Count, Arg, out var converted, out var problem);
            if (m is not null) return CheckSceneArguments(m, converted, argNodes, method, ctx) ? new ButtonValue(c, m, converted) : null;
            firstProblem ??= problem;
            if (typed) break;
        }
        Fail(file, firstProblem is null ? target : method, firstProblem ?? $"entity \"@{path}\" has no {(typed ? type.Name : "behaviour")} component");
        return null;
    }

    private Value? SpriteValue(JNode n, FileContext ctx)
    {
        if (_sprites.TryGetValue(n.Text, out var cached)) return new ConstantValue(cached);
        if (ContentRoot.CheckName(n.Text) is { } bad) { Fail(ctx.File, n, $"bad sprite name \"{n.Text}\": {bad}"); return null; }
        var rel = $"sprites/{n.Text}.png";
        if (!root.TryResolve(rel, out var full, out var why)) { Fail(ctx.File, n, $"bad sprite name \"{n.Text}\": {why}"); return null; }
        if (!File.Exists(full)) { Fail(ctx.File, n, $"sprite \"{n.Text}\" not found (expected {rel})"); return null; }
        var sprite = _sprites[n.Text] = new Sprite(n.Text, full);
        return new ConstantValue(sprite);
    }

    private Value? ClipValue(JNode n, FileContext ctx)
    {
        if (_clips.TryGetValue(n.Text, out var cached)) return new ConstantValue(cached);
        if (ContentRoot.CheckName(n.Text) is { } bad) { Fail(ctx.File, n, $"bad audio clip name \"{n.Text}\": {bad}"); return null; }
        foreach (var ext in new[] { ".wav", ".ogg" })
        {
            var rel = $"sounds/{n.Text}{ext}";
            if (!root.TryResolve(rel, out var full, out var why)) { Fail(ctx.File, n, $"bad audio clip name \"{n.Text}\": {why}"); return null; }
            if (!File.Exists(full)) continue;
            var clip = _clips[n.Text] = new AudioClip(n.Text, full);
            return new ConstantValue(clip);
        }
        Fail(ctx.File, n, $"audio clip \"{n.Text}\" not found (expected sounds/{n.Text}.wav or sounds/{n.Text}.ogg)");
        return null;
    }
}
