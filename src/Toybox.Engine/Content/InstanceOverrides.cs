namespace Toybox.Engine.Content;

/// <summary>
/// Overrides of a template instance by path: <c>"overrides": { "Body:Car": { "motorSpeed": 300 },
/// "Panels/Win": { "active": false }, "": { "tag": "Car" } }</c>. A key is an entity path below the
/// instance's root ("" is the root itself), optionally followed by ":ComponentType"; with a type
/// the object sets fields of that entity's first component of the type, without one it sets the
/// entity's own properties. Instances nested in the template are reached through their paths like
/// any other entity, since the template arrives here fully expanded.
///
/// Values bind like the fields of any component of the file that holds the instance, so a
/// reference in an override is read from that file's roots: "@Canvas/WinPanel" in a scene names a
/// root of the scene (the instance itself included, by its name in the scene), and in a template
/// it is relative to that template's root. Every problem names the instance, its template and the
/// override key.
/// </summary>
internal sealed partial class LoadSession
{
    private void ApplyOverrides(EntityDef instance, string template, JNode overrides, FileContext ctx)
    {
        var file = ctx.File;
        if (overrides.Kind != JKind.Object)
        {
            Fail(file, overrides, $"instance \"{instance.Name}\" of template \"{template}\": expected an object of overrides {{ \"Path:Component\": {{ fields }}, \"Path\": {{ name, tag, active, ... }} }}, found {overrides.Describe()}");
            return;
        }
        foreach (var (key, value) in overrides.Properties!)
        {
            var subject = $"instance \"{instance.Name}\" of template \"{template}\", override \"{key}\"";
            int colon = key.LastIndexOf(':');
            var path = colon < 0 ? key : key[..colon];
            var target = path.Length == 0 ? instance : instance.FindChild(path);
            if (target is null)
            {
                Fail(file, value, $"{subject}: no entity at \"{path}\" inside the instance (paths start below its root; \"\" is the root){PathSuggestion(path, instance.Children, "", treesComplete: false)}");
                continue;
            }
            if (value.Kind != JKind.Object)
            {
                Fail(file, value, $"{subject}: expected an object of {(colon < 0 ? "entity properties" : "component fields")}, found {value.Describe()}");
                continue;
            }
            if (colon < 0) OverrideEntity(target, value, subject, file);
            else OverrideComponent(target, key[(colon + 1)..], value, subject, ctx);
        }
    }

    private void OverrideEntity(EntityDef target, JNode value, string subject, string file)
    {
        _subject = subject;
        try
        {
            foreach (var (key, v) in value.Properties!)
            {
                if (Array.IndexOf(EntityPropertyKeys, key) >= 0) SetEntityProperty(target, key, v, file);
                else Fail(file, v, $"unknown entity property \"{key}\" (expected {string.Join(", ", EntityPropertyKeys)}; a component's fields need \"Path:Component\")");
            }
        }
        finally
        {
            _subject = null;
        }
    }

    private void OverrideComponent(EntityDef target, string typeName, JNode value, string subject, FileContext ctx)
    {
        var type = registry.FindComponent(typeName, out var problem);
        if (type is null)
        {
            Fail(ctx.File, value, $"{subject}: {problem}");
            return;
        }
        ComponentDef? component = null;
        foreach (var c in target.Components)
            if (type.IsAssignableFrom(c.Type)) { component = c; break; }
        if (component is null)
        {
            var has = target.Components.Count == 0 ? "none" : string.Join(", ", target.Components.Select(c => c.Type.Name).Distinct());
            Fail(ctx.File, value, $"{subject}: entity \"{(target.Name)}\" has no {type.Name} component (it has {has})");
            return;
        }
        // Fields bind with the file's other components, once every entity of the file is known.
        ctx.Pending.Add((component, value, subject));
    }
}
