using System.Reflection;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Engine.Content;

/// <summary>
/// The classes that level data may name: concrete components and concrete assets of a fixed set
/// of assemblies (public classes only), looked up by class name. Type names from files go
/// through this table only.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, List<Type>> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _assets = new(StringComparer.Ordinal);

    /// <summary>The classes of <paramref name="assemblies"/> (duplicates ignored).</summary>
    public ComponentRegistry(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies.Distinct())
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var t in types)
            {
                if (!t.IsVisible || t.IsAbstract || t.IsGenericTypeDefinition || t.ContainsGenericParameters) continue;
                if (typeof(Component).IsAssignableFrom(t)) Add(_components, t);
                else if (typeof(Asset).IsAssignableFrom(t)) Add(_assets, t);
            }
        }
    }

    /// <summary>The classes of <paramref name="assemblies"/>.</summary>
    public ComponentRegistry(params Assembly[] assemblies) : this((IEnumerable<Assembly>)assemblies) { }

    /// <summary>The engine's own classes and those of the assemblies holding <paramref name="typesInAssemblies"/>.</summary>
    public static ComponentRegistry For(params Type[] typesInAssemblies) =>
        new(typesInAssemblies.Select(t => t.Assembly).Prepend(typeof(Component).Assembly));

    /// <summary>Every registered component class.</summary>
    public IEnumerable<Type> ComponentTypes => _components.Values.SelectMany(l => l);

    /// <summary>Every registered asset class.</summary>
    public IEnumerable<Type> AssetTypes => _assets.Values.SelectMany(l => l);

    /// <summary>The component class named <paramref name="name"/>, or null with the reason.</summary>
    public Type? FindComponent(string name, out string problem) => Find(_components, name, "component", out problem);

    /// <summary>The asset class named <paramref name="name"/>, or null with the reason.</summary>
    public Type? FindAsset(string name, out string problem) => Find(_assets, name, "asset", out problem);

    /// <summary>The component class named <paramref name="name"/>, or null.</summary>
    public Type? FindComponent(string name) => FindComponent(name, out _);

    /// <summary>The asset class named <paramref name="name"/>, or null.</summary>
    public Type? FindAsset(string name) => FindAsset(name, out _);

    private static void Add(Dictionary<string, List<Type>> table, Type t)
    {
        if (!table.TryGetValue(t.Name, out var list)) table[t.Name] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }

    private static Type? Find(Dictionary<string, List<Type>> table, string name, string kind, out string problem)
    {
        problem = "";
        if (table.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            problem = $"{kind} type '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}";
            return null;
        }
        problem = $"unknown {kind} type '{name}'{NameSuggestions.DidYouMean(name, table.Keys)}";
        return null;
    }
}
