/*
 * Turns the strings that level data uses to point at things into what they name: entities,
 * components, methods for buttons, sprites and audio clips. ResolveEntity does the path lookup;
 * SplitComponentRef adds the optional ":Type" part, and BindComponentRef and BindButton choose a
 * component of the entity found. A failure is reported where it is noticed and comes back as null,
 * so callers pass the null on without a second message. Entity lookups need the file's tree to be
 * complete, because Named keeps a table for each long list it has searched. Sprites and clips are
 * cached by name.
 */
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Content;

/// <summary>References: entity paths, components of entities, buttons' operations, sprites and audio clips by name.</summary>
internal sealed partial class LoadSession
{
    /// <summary>
    /// Takes the path without its '@'. In a template "Door/Handle" means the root's child Door and
    /// its child Handle; in a scene, Door is itself one of the roots. An empty path is the root in
    /// a template and an error in a scene.
    /// </summary>
    private EntityDef? ResolveEntity(string path, JNode at, FileContext ctx)
    {
        if (!ctx.AllowsEntities)
        {
            Fail(ctx.File, at, "references to entities are not allowed here");
            return null;
        }
        if (ctx.TemplateRoot is { } templateRoot)
        {
            var found = path.Length == 0 ? templateRoot : Descendant(templateRoot, path);
            if (found is null) Fail(ctx.File, at, $"no entity at \"@{path}\" in this template (paths start below the template's root; \"@\" alone is the root){PathSuggestion(path, templateRoot.Children)}");
            return found;
        }
        if (path.Length == 0)
        {
            Fail(ctx.File, at, "\"@\" alone names no entity in a scene; write \"@Name/Child\"");
            return null;
        }
        // Only the first segment is looked up among the roots: "Room/Door/Handle" gives "Room",
        // and "Door/Handle" goes to Descendant.
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        // Named gives the first root of that name, by table when there are many roots, so a path
        // that resolves through it skips the scan below.
        if (Named(ctx.SceneRoots!, first) is { } root1 && (slash < 0 ? root1 : Descendant(root1, path[(slash + 1)..])) is { } quick) return quick;
        // Roots of one name are refused on their own; a path through a later one still resolves.
        foreach (var r in ctx.SceneRoots!)
        {
            if (r.Name != first) continue;
            var found = slash < 0 ? r : Descendant(r, path[(slash + 1)..]);
            if (found is not null) return found;
        }
        Fail(ctx.File, at, $"no entity at \"@{path}\" in this scene{PathSuggestion(path, ctx.SceneRoots!)}");
        return null;
    }

    /// <summary>
    /// The first of <paramref name="siblings"/> named <paramref name="name"/>. Long lists are looked
    /// up through a table made at their first look, so a file with many references among many
    /// siblings binds in time linear in its size; references are bound once a file's trees are
    /// complete, so a list does not change after its table is made.
    /// </summary>
    private EntityDef? Named(List<EntityDef> siblings, string name)
    {
        // Up to 15 siblings are scanned directly and no table is made.
        if (siblings.Count < 16)
        {
            foreach (var s in siblings)
                if (s.Name == name) return s;
            return null;
        }
        if (!_siblingNames.TryGetValue(siblings, out var table))
        {
            table = new Dictionary<string, EntityDef>(siblings.Count, StringComparer.Ordinal);
            // TryAdd keeps the first sibling of a name, as the scan above does. Assigning by index
            // would keep the last one, and the result would then depend on the length of the list.
            foreach (var s in siblings) table.TryAdd(s.Name, s);
            _siblingNames[siblings] = table;
        }
        return table.GetValueOrDefault(name);
    }

    /// <summary>
    /// Keyed by the list object itself, not by its contents. Nothing here refreshes a table, so
    /// adding or renaming an entity after its list was first searched would leave later lookups
    /// with the old names.
    /// </summary>
    private readonly Dictionary<List<EntityDef>, Dictionary<string, EntityDef>> _siblingNames = new(ReferenceEqualityComparer.Instance);

    /// <summary>The descendant of <paramref name="from"/> at a '/'-separated path of names, or null.</summary>
    private EntityDef? Descendant(EntityDef from, string path)
    {
        // Each step settles on the first child with the name and does not go back to try a later
        // one.
        var current = from;
        foreach (var part in path.Split('/'))
        {
            if (Named(current.Children, part) is not { } next) return null;
            current = next;
        }
        return current;
    }

    /// <summary>"@path:Type" or "@path" (the entity's first component of the field's type).</summary>
    private (EntityDef? Entity, Type? Type, string Path) SplitComponentRef(JNode n, Type fieldType, FileContext ctx)
    {
        var text = n.Text[1..];
        int colon = text.LastIndexOf(':');
        // The entity in this result may be null while the type is not, so callers test both.
        if (colon < 0) return (ResolveEntity(text, n, ctx), fieldType, text);
        var typeName = text[(colon + 1)..];
        var type = registry.FindComponent(typeName, out var problem);
        if (type is null)
        {
            Fail(ctx.File, n, problem);
            return (null, null, text);
        }
        // A written type may narrow the field's type but not leave it. The entity is looked up
        // only after the type is accepted, so a reference wrong in both parts gets one message.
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
        // Takes the first component, in list order, whose type is the wanted one or derives from
        // it.
        foreach (var c in entity.Components)
            if (type.IsAssignableFrom(c.Type)) return new ComponentRefValue(c);
        Fail(ctx.File, n, $"entity \"@{path}\" has no {type.Name} component");
        return null;
    }

    /// <summary>
    /// Checks the shape of the operation before it looks anything up. The node must be an object,
    /// and an unknown key ends the binding at once. When a key is missing, the message points at
    /// the operation itself.
    /// </summary>
    private ButtonValue? BindButton(JNode n, FileContext ctx)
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
        // Leaving out "args" means the same as an empty array: a call with no arguments.
        var argNodes = args?.Items ?? new List<JNode>();
        (object? Raw, string Described) Arg(int i)
        {
            // Hands argument i to FindMethod in raw form. A number stays as text inside RawNumber,
            // since the parameter's type isn't known here. An array or object becomes a bare
            // object, which keeps it distinct from a JSON null.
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

        // Asking for Component lets any component type through SplitComponentRef, so a type that
        // is no behaviour gets the button's own message below. Without a colon the type is
        // Component itself, and the loop does the filtering.
        bool typed = target.Text.Contains(':');
        var (entity, type, path) = SplitComponentRef(target, typeof(Component), ctx);
        if (entity is null || type is null) return null;
        if (typed && !typeof(Behaviour).IsAssignableFrom(type))
        {
            Fail(file, target, $"a button's target must be a behaviour; {type.Name} is not one");
            return null;
        }
        string? firstProblem = null;
        // Without a type, behaviours are tried in order until one has a fitting method. For "Open"
        // on an entity with Mover and then Door, Mover's problem is remembered, and Door is used
        // if it fits; if none fits, Mover's problem is the one reported. With a type, only the
        // first match is tried.
        foreach (var c in entity.Components)
        {
            if (!type.IsAssignableFrom(c.Type) || !typeof(Behaviour).IsAssignableFrom(c.Type)) continue;
            var m = ButtonOperation.FindMethod(c.Type, method.Text, argNodes.Count, Arg, out var converted, out var problem);
            // The first method found ends the search, even when CheckSceneArguments then refuses
            // its arguments.
            if (m is not null) return CheckSceneArguments(m, converted, argNodes, method, ctx) ? new ButtonValue(c, m, converted) : null;
            firstProblem ??= problem;
            if (typed) break;
        }
        // No remembered problem means that no behaviour was tried, so the target is at fault;
        // otherwise the method is.
        Fail(file, firstProblem is null ? target : method, firstProblem ?? $"entity \"@{path}\" has no {(typed ? type.Name : "behaviour")} component");
        return null;
    }

    /// <summary>
    /// A cached name skips the file checks, and uses of one name share one Sprite. Only usable
    /// sprites are cached, so a bad name is checked and reported again at each use.
    /// </summary>
    private ConstantValue? SpriteValue(JNode n, FileContext ctx)
    {
        if (_sprites.TryGetValue(n.Text, out var cached)) return new ConstantValue(cached);
        if (ContentRoot.CheckName(n.Text) is { } bad) { Fail(ctx.File, n, $"bad sprite name \"{n.Text}\": {bad}"); return null; }
        var rel = $"sprites/{n.Text}.png";
        if (!root.TryResolve(rel, out var full, out var why)) { Fail(ctx.File, n, $"bad sprite name \"{n.Text}\": {why}"); return null; }
        if (!File.Exists(full)) { Fail(ctx.File, n, $"sprite \"{n.Text}\" not found (expected {rel}){NameSuggestions.DidYouMean(n.Text, NamesIn("sprites", ".png"))}"); return null; }
        if (MediaCheck.SpriteProblem(full) is { } unusable) { Fail(ctx.File, n, $"sprite \"{n.Text}\" cannot be used: {rel}: {unusable}"); return null; }
        var sprite = _sprites[n.Text] = new Sprite(n.Text, full);
        return new ConstantValue(sprite);
    }

    /// <summary>
    /// Works like SpriteValue but tries two extensions, .wav first, so when both files exist the
    /// .wav is used.
    /// </summary>
    private ConstantValue? ClipValue(JNode n, FileContext ctx)
    {
        if (_clips.TryGetValue(n.Text, out var cached)) return new ConstantValue(cached);
        if (ContentRoot.CheckName(n.Text) is { } bad) { Fail(ctx.File, n, $"bad audio clip name \"{n.Text}\": {bad}"); return null; }
        foreach (var ext in new[] { ".wav", ".ogg" })
        {
            var rel = $"sounds/{n.Text}{ext}";
            if (!root.TryResolve(rel, out var full, out var why)) { Fail(ctx.File, n, $"bad audio clip name \"{n.Text}\": {why}"); return null; }
            // Only a missing file moves on to the next extension. A .wav that exists but can't be
            // used ends the search with a message, even if an .ogg stands beside it.
            if (!File.Exists(full)) continue;
            if (MediaCheck.SoundProblem(full) is { } unusable) { Fail(ctx.File, n, $"audio clip \"{n.Text}\" cannot be used: {rel}: {unusable}"); return null; }
            var clip = _clips[n.Text] = new AudioClip(n.Text, full);
            return new ConstantValue(clip);
        }
        Fail(ctx.File, n, $"audio clip \"{n.Text}\" not found (expected sounds/{n.Text}.wav or sounds/{n.Text}.ogg){NameSuggestions.DidYouMean(n.Text, NamesIn("sounds", ".wav", ".ogg"))}");
        return null;
    }
}
