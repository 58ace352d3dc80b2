/*
 * Reads the scene list, scene files and template files into definition trees, in two passes per
 * file. ParseEntity and ParseComponent build the tree and leave each component's node in the file
 * context's Pending list; BindPending then binds the fields, and ValidateTree runs on the result.
 * A template used as an instance is read at once, nested inside the read of the file that holds
 * it, while one named from a field is only queued. The entry table, the nesting list and the queue
 * are shared by all these reads. Problems go to Fail, and reading carries on where it can, so one
 * load can report several.
 */
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Content;

/// <summary>Parsing: the scene list, scenes, templates and their entities and components (pass 1; fields are bound in pass 2).</summary>
internal sealed partial class LoadSession
{
    /// <summary>
    /// Returns the accepted names in file order. A refused item is reported and skipped, so the
    /// result can be shorter than the list in the file, or empty: ["A", "B", "A"] gives A, B and
    /// one message at the second A.
    /// </summary>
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
        // A missing key can't be seen by the loop above, which meets only the keys that are
        // present. A value of the wrong kind was reported there, so the array test here keeps it
        // from getting a second message.
        if (node["scenes"] is null) Fail(file, node, "missing key \"scenes\"");
        else if (node["scenes"]!.Kind == JKind.Array && node["scenes"]!.Items!.Count == 0)
            Fail(file, node["scenes"]!, "the scene list is empty (list the start-up scene first, then the scenes it leads to)");
        return names;
    }

    private static readonly System.Buffers.SearchValues<char> PathCharacters = System.Buffers.SearchValues.Create("/\\:");

    /// <summary>
    /// Accepts what can stand as one segment of a path. "Level 1" passes, since Trim only concerns
    /// the ends; " Level1", "a/b", "C:x" and ".." are refused.
    /// </summary>
    private static bool IsPlainName(string s) =>
        s.Length > 0 && s.Trim() == s && s != "." && s != ".." && s.AsSpan().IndexOfAny(PathCharacters) < 0;

    // ----- scenes -----

    /// <summary>The scene in <paramref name="relativePath"/>, or null when it could not be read at all.</summary>
    public ContentScene? ReadScene(string relativePath, string expectedName)
    {
        var node = ReadJson(relativePath);
        if (node is null) return null;
        // SceneRoots is the list the entities below are added to, and TemplateRoot stays unset,
        // which is how ResolveEntity knows that paths in this file start at the scene's roots.
        var ctx = new FileContext(relativePath) { SceneRoots = new List<EntityDef>() };
        if (node.Kind != JKind.Object)
        {
            Fail(relativePath, node, $"expected a scene object {{ \"name\": ..., \"entities\": [...] }}, found {node.Describe()}");
            return null;
        }
        // The name from the scene list is the one kept. The file's own "name" is only compared
        // with it, so a scene with a different or missing name still loads under the listed one.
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
                    foreach (var item in value.Items!) ParseEntries(item, ctx, ctx.SceneRoots);
                    break;
                case "level":
                    level = ReadLevelMetadata(relativePath, value);
                    break;
                default:
                    Fail(relativePath, value, $"unknown key \"{key}\" (expected \"name\", \"level\" or \"entities\"){NameSuggestions.DidYouMean(key, ["name", "level", "entities"])}");
                    break;
            }
        }
        // Binding waits until every key has been read, because a field may refer to an entity that
        // stands later in the file, and because Named keeps lookup tables that are right only for
        // finished lists.
        BindPending(ctx);
        ValidateTree(ctx.SceneRoots);
        return new ContentScene(name, ctx.SceneRoots) { Level = level };
    }

    // ----- templates -----

    private static string TemplateFile(string name) => $"templates/{name}.json";

    /// <summary>A template named from a field: checked to exist now, read after the current file.</summary>
    private ContentTemplate? TemplateForField(string name, string file, JNode at)
    {
        // The returned template may still have a null Root. Its file is read later into the same
        // object, so the field that holds it sees the finished tree then. Not reading here also
        // lets a template name itself, or one still being read, without recursion.
        if (!CheckTemplateExists(name, file, at)) return null;
        NoteCreation(file, at, name, byField: true);
        var entry = Entry(name);
        // A template that is read, or being read further up the stack, needs no queueing, and the
        // Contains test keeps a waiting name from being queued twice.
        if (entry.State == TemplateState.Unread && !_templateQueue.Contains(name)) _templateQueue.Enqueue(name);
        return entry.Template;
    }

    /// <summary>Every template file's root, read now (for the checker).</summary>
    public ContentTemplate? ReadTemplateNamed(string name)
    {
        // The template comes back even when its file could not be read; a null Root is then the
        // only sign of it.
        var entry = Entry(name);
        if (entry.State == TemplateState.Unread) ReadTemplate(name);
        return entry.Template;
    }

    /// <summary>
    /// Keeps one entry, and so one ContentTemplate, per name, made at the first request and before
    /// the file is read. Whoever names the template shares that object, so it must not be replaced
    /// once handed out.
    /// </summary>
    private TemplateEntry Entry(string name)
    {
        if (!_templates.TryGetValue(name, out var entry))
            _templates[name] = entry = new TemplateEntry(new ContentTemplate(name, TemplateFile(name)));
        return entry;
    }

    /// <summary>
    /// Checks the form of the name, then that its path resolves, then that the file is there; each
    /// step relies on the one before. The message points at the place that names the template.
    /// </summary>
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
            Fail(file, at, $"template \"{name}\" not found (expected {TemplateFile(name)}){NameSuggestions.DidYouMean(name, TemplateNames())}");
            return false;
        }
        return true;
    }

    /// <summary>A template used as an entity (an instance): read now; an instance loop is a template cycle.</summary>
    private ContentTemplate? TemplateForInstance(string name, string file, JNode at)
    {
        if (!CheckTemplateExists(name, file, at)) return null;
        // Noted as "holds": this edge can be a link in a creation chain, but CheckCreationChains
        // starts a search only from edges made by a field.
        NoteCreation(file, at, name, byField: false);
        // _nesting lists the templates being read now, outermost first. With [X, A, B] and an
        // instance of A inside B, the index is 1 and the message shows A -> B -> A, leaving X out.
        // Without this test the entry would be found in state Reading with a null Root, and the
        // instance would vanish without a message.
        int index = _nesting.IndexOf(name);
        if (index >= 0)
        {
            var loop = _nesting.Skip(index).Append(name).Select(TemplateFile);
            Fail(file, at, $"template cycle: {string.Join(" -> ", loop)}");
            return null;
        }
        var entry = Entry(name);
        // The read can't be put off as it is for fields, because ParseEntity clones the root
        // straight away. A template whose earlier read failed is in state Read with a null Root,
        // so it is refused here without being read again.
        if (entry.State == TemplateState.Unread) ReadTemplate(name);
        return entry.Template.Root is null ? null : entry.Template;
    }

    /// <summary>
    /// Callers check for state Unread first. The file gets a context of its own, so its pending
    /// components and its entity paths stay apart from those of the file that holds the instance.
    /// </summary>
    private void ReadTemplate(string name)
    {
        var entry = Entry(name);
        // State and nesting are set before parsing, since ParseEntity can come back to this method
        // through an instance inside the template.
        entry.State = TemplateState.Reading;
        _nesting.Add(name);
        try
        {
            var file = TemplateFile(name);
            var node = ReadJson(file);
            if (node is null) return;
            var ctx = new FileContext(file);
            // The non-null default name does two jobs: it names a root that has no "name" key, and
            // it marks the node as a template file's root, which may have "$schema" but not
            // "repeat".
            var rootDef = ParseEntity(node, ctx, name);
            if (rootDef is null) return;
            // Must be set before BindPending, as ResolveEntity starts a template's paths from it.
            ctx.TemplateRoot = rootDef;
            BindPending(ctx);
            ValidateTree(new[] { rootDef });
            // Set last, so a non-null Root means that the tree has been parsed, bound and passed
            // through ValidateTree.
            entry.Template.Root = rootDef;
        }
        finally
        {
            // Runs after the early returns too. A failed template also ends as Read, so later uses
            // don't read the file again and repeat its messages.
            _nesting.RemoveAt(_nesting.Count - 1);
            entry.State = TemplateState.Read;
        }
    }

    // ----- entities -----

    /// <summary>Pass 1: an entity (or template instance) with its components' types; fields are bound once the whole file is known.</summary>
    private EntityDef? ParseEntity(JNode node, FileContext ctx, string? defaultName)
    {
        // Null comes back only when the node is no object or its template can't be used. A bad key
        // or value inside is reported and the definition is still returned, so the rest of the
        // entity gets checked as well.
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
            // The keys below write into this clone and not into template.Root, from which further
            // instances start. An instance without a "name" key keeps the name of the template's
            // root.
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

        // On an instance this replaces the place copied from the template, so later messages point
        // at the instance.
        def.File = file;
        def.Where = node.Where;
        foreach (var (key, value) in node.Properties!)
        {
            switch (key)
            {
                case "template":
                    break;
                // A case whose guard fails falls through to default. So "$schema" below the root,
                // "repeat" on a template's root and "overrides" on a plain entity are all reported
                // as unknown keys.
                case "$schema" when defaultName is not null:
                    // A template file's root may name its schema for editors; it means nothing here.
                    break;
                case "name" or "tag" or "active" or "layer" or "position" or "rotation" or "scale":
                    SetEntityProperty(def, key, value, file);
                    break;
                case "repeat" when defaultName is null:
                    // A row of copies: ParseEntries reads it and places each copy.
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
                    // On an instance these are added to the children that came with the template.
                    foreach (var item in value.Items!) ParseEntries(item, ctx, def.Children);
                    break;
                default:
                    var known = (instance ? EntityKeys.Append("overrides") : EntityKeys.Append("template")).Concat(defaultName is null ? ["repeat"] : []);
                    Fail(file, value, $"unknown entity key \"{key}\" (expected {string.Join(", ", EntityKeys)}{(instance ? " or overrides" : " or template")}){NameSuggestions.DidYouMean(key, known)}");
                    break;
            }
        }
        // Held back until the loop is done, so that wherever "overrides" stands in the object, it
        // applies to an entity that already has the components and children given beside it.
        if (overrides is not null) ApplyOverrides(def, templateName!, overrides, ctx);
        return def;
    }

    /// <summary>Sets one of the entity's own properties (name, tag, active, layer, position, rotation, scale) from level data.</summary>
    private void SetEntityProperty(EntityDef def, string key, JNode value, string file)
    {
        // A refused value leaves the property as it was: the default on a plain entity, the
        // template's value on an instance.
        switch (key)
        {
            case "name":
                // Paths in references are split at '/', so a name containing one could not be
                // reached by Descendant.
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
                // The shape is tested before the range, so a bad scale gets one message, and Scale
                // is set only when both hold.
                if (!TryVector(value, 2, 3, 1f, out var s)) Fail(file, value, $"expected a scale [x, y] or [x, y, z] of finite numbers, found {value.Describe()}");
                else if (FieldRanges.ScaleProblem(s) is { } outside) Fail(file, value, outside);
                else def.Scale = s;
                break;
        }
    }

    /// <summary>
    /// Settles only the type and the place of the component; a node that fails a check adds nothing
    /// to the owner.
    /// </summary>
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
        // On an instance, a node whose type the entity already has changes that component instead
        // of adding a second. The type must be exactly the same; a derived one counts as new. Two
        // nodes of a type the template lacks also end as one component: the first adds it and the
        // second finds it. On a plain entity each node adds its own.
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
        // The node is kept whole for pass 2. One definition can be queued more than once, as with
        // two nodes of a type on an instance.
        ctx.Pending.Add((def, node, null));
    }
}
