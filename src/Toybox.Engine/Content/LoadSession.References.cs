/*
 * Resolves the names that level data uses to point at other things: entities, components, button
 * methods, sprites and audio clips. Entity paths are searched in the file being bound, so pass 1
 * must have finished its tree. BindComponentRef and BindButton both split their text with
 * SplitComponentRef, which calls ResolveEntity, and then pick a component from the entity found.
 * References are kept as definitions, not live objects. Sprites and clips are looked up on disk
 * once per name and then shared through _sprites and _clips.
 */
namespace Toybox.Engine;

/// <summary>References: entity paths, components of entities, buttons' operations, sprites and audio clips by name.</summary>
internal sealed partial class LoadSession
{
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
        // Root names may repeat, so a root that matches the first part but lacks the rest does not
        // end the search. For "Level/Door/Handle", each root called Level is asked for
        // "Door/Handle" and the first hit wins.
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
        // Takes the first match in the entity's component order. A subclass of the wanted type
        // counts.
        foreach (var c in entity.Components)
            if (type.IsAssignableFrom(c.Type)) return new ComponentRefValue(c);
        Fail(ctx.File, n, $"entity \"@{path}\" has no {type.Name} component");
        return null;
    }

    /// <summary>
    /// Unlike BindMembers, stops at the first problem. A missing "args" means a call without
    /// arguments.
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
        var argNodes = args?.Items ?? new List<JNode>();
        (object? Raw, string Described) Arg(int i)
        {
            // Numbers stay as text, since their type depends on the parameter of the method being
            // tried. An array or object becomes a bare object, which keeps it distinct from a JSON
            // null.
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

        // Without a type, SplitComponentRef returns Component itself, which need not be a
        // behaviour; the loop below then does the filtering. The explicit check is therefore only
        // for a type that was written out.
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

    /// <summary>
    /// Only sprites that were found are cached, so a missing name is reported at each place that
    /// uses it, while good uses of a name share one Sprite.
    /// </summary>
    private ConstantValue? SpriteValue(JNode n, FileContext ctx)
    {
        if (_sprites.TryGetValue(n.Text, out var cached)) return new ConstantValue(cached);
        if (ContentRoot.CheckName(n.Text) is { } bad) { Fail(ctx.File, n, $"bad sprite name \"{n.Text}\": {bad}"); return null; }
        var rel = $"sprites/{n.Text}.png";
        if (!root.TryResolve(rel, out var full, out var why)) { Fail(ctx.File, n, $"bad sprite name \"{n.Text}\": {why}"); return null; }
        if (!File.Exists(full)) { Fail(ctx.File, n, $"sprite \"{n.Text}\" not found (expected {rel})"); return null; }
        var sprite = _sprites[n.Text] = new Sprite(n.Text, full);
        return new ConstantValue(sprite);
    }

    private ConstantValue? ClipValue(JNode n, FileContext ctx)
    {
        if (_clips.TryGetValue(n.Text, out var cached)) return new ConstantValue(cached);
        if (ContentRoot.CheckName(n.Text) is { } bad) { Fail(ctx.File, n, $"bad audio clip name \"{n.Text}\": {bad}"); return null; }
        // The order decides which file wins: if both exist, the .wav is used and the .ogg is
        // ignored.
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
