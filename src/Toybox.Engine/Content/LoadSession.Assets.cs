/*
 * Reads one asset file into an instance of the class its "class" key names. ReadAsset checks the
 * file's shape, finds the class, binds the other keys with the BindMembers that components use,
 * checks required fields and only then creates the object. Problems go to the session's error
 * list; the result shows how far it got: no class, a class without an asset, or both.
 */
using System.Reflection;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Engine.Content;

/// <summary>Resource assets: a file under a resource folder read into the asset class it names.</summary>
internal sealed partial class LoadSession
{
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
        // The caller decides by class whether the asset is wanted; a refusal records no error.
        if (!bind(type)) return (type, null);
        var ctx = new FileContext(relativePath);
        var fields = new List<FieldValue>();
        // BindMembers would report "class" as an unknown field, so it gets a copy without that
        // key; the copy keeps path and line for messages.
        var rest = new JNode { Kind = JKind.Object, Path = node.Path, Line = node.Line, Properties = node.Properties!.Where(p => p.Key != "class").ToList() };
        int before = _errors.Count;
        BindMembers(type, rest, ctx, fields.Add, isComponent: false, null);
        foreach (var member in MembersOf(type).Values)
        {
            if (member.GetCustomAttribute<DesignerFieldAttribute>() is not { Required: true }) continue;
            var given = fields.FirstOrDefault(f => f.Member == member);
            // A field that was not given yields a default FieldValue, whose Member is null. An
            // empty string counts as missing too.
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
            // Fields are written in the order of the file.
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
}
