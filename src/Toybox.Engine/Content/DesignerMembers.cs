using System.Reflection;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Content;

/// <summary>
/// The members that level data may set on a class: public instance fields, and fields or settable
/// properties marked <see cref="DesignerFieldAttribute"/>, of the class and its bases (the class's
/// own first). The loader binds through this list and the component reference documents it.
/// </summary>
internal static class DesignerMembers
{
    /// <summary>The members of <paramref name="type"/> by name, in declaration order, most derived class first.</summary>
    public static List<MemberInfo> Of(Type type)
    {
        var result = new List<MemberInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags).OrderBy(m => m.MetadataToken))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                if (!f.IsPublic && f.GetCustomAttribute<DesignerFieldAttribute>() is null) continue;
                if (seen.Add(f.Name)) result.Add(f);
            }
            foreach (var p in t.GetProperties(flags).OrderBy(m => m.MetadataToken))
            {
                if (p.GetCustomAttribute<DesignerFieldAttribute>() is null || p.GetSetMethod(true) is null || p.GetIndexParameters().Length > 0) continue;
                if (seen.Add(p.Name)) result.Add(p);
            }
        }
        return result;
    }

    /// <summary>The type of value a member holds.</summary>
    public static Type TypeOf(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
}
