using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Presentation;

/// <summary>
/// What a button does when tapped: a public method of a behaviour, with fixed arguments. Only
/// public instance methods declared by classes derived from <see cref="Behaviour"/> qualify, with
/// arguments of type int, long, float, double, bool, string or an enum; level data names them and
/// the loader checks them before the scene is built.
/// </summary>
public sealed class ButtonOperation
{
    private readonly MethodInfo _method;
    private readonly object?[] _args;

    internal ButtonOperation(Behaviour? target, MethodInfo method, object?[] args)
    {
        Target = target;
        _method = method;
        _args = args;
    }

    /// <summary>The behaviour whose method is called; null when its reference was empty.</summary>
    public Behaviour? Target { get; }

    /// <summary>The method's name.</summary>
    public string Method => _method.Name;

    /// <summary>The arguments passed, already of the parameters' types.</summary>
    public IReadOnlyList<object?> Arguments => _args;

    /// <summary>An operation built in code; throws <see cref="ArgumentException"/> when no public method of the behaviour matches.</summary>
    public static ButtonOperation Create(Behaviour target, string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        var m = FindMethod(target.GetType(), method, args.Length, i => (args[i], args[i]?.GetType().Name ?? "null"), out var converted, out var problem)
            ?? throw new ArgumentException(problem);
        return new ButtonOperation(target, m, converted);
    }

    /// <summary>Calls the method; a missing or destroyed target throws <see cref="MissingReferenceException"/>; the method's own errors pass through.</summary>
    public void Invoke()
    {
        var target = Target;
        if (target is null || target.IsDestroyed || !target.IsAttached)
            throw new MissingReferenceException($"the target of button operation '{Method}' is empty or destroyed");
        try
        {
            _method.Invoke(target, _args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    /// <inheritdoc />
    public override string ToString() =>
        $"{_method.DeclaringType?.Name}.{Method}({string.Join(", ", _args.Select(a => a is string s ? $"\"{s}\"" : Convert.ToString(a, CultureInfo.InvariantCulture)))})";

    /// <summary>True when the method may be named by a button: public, instance, declared below <see cref="Behaviour"/>, plain parameters.</summary>
    internal static bool IsCallable(MethodInfo m) =>
        m.IsPublic && !m.IsStatic && !m.IsSpecialName && !m.IsGenericMethodDefinition
        && m.DeclaringType is { } d && d != typeof(Behaviour) && typeof(Behaviour).IsAssignableFrom(d)
        && m.GetParameters().All(p => !p.ParameterType.IsByRef && IsArgumentType(p.ParameterType));

    internal static bool IsArgumentType(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double)
        || t == typeof(bool) || t == typeof(string) || t.IsEnum;

    /// <summary>
    /// The button-callable method <paramref name="name"/> of <paramref name="type"/> taking
    /// <paramref name="count"/> arguments that convert; <paramref name="arg"/> gives each raw
    /// argument (a JSON node's number text, string or bool, or a CLR value) with its description.
    /// </summary>
    internal static MethodInfo? FindMethod(Type type, string name, int count, Func<int, (object? Raw, string Described)> arg,
        out object?[] converted, out string problem)
    {
        converted = Array.Empty<object?>();
        var named = type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == name && IsCallable(m)).ToList();
        if (named.Count == 0)
        {
            problem = $"'{type.Name}' has no public method '{name}' that a button can call";
            return null;
        }
        var counted = named.Where(m => m.GetParameters().Length == count).ToList();
        if (counted.Count == 0)
        {
            var counts = string.Join(" or ", named.Select(m => m.GetParameters().Length).Distinct());
            problem = $"'{type.Name}.{name}' takes {counts} argument(s), {count} given";
            return null;
        }
        problem = "";
        foreach (var m in counted)
        {
            var ps = m.GetParameters();
            var values = new object?[count];
            string? why = null;
            for (int i = 0; i < count && why is null; i++)
            {
                var (raw, described) = arg(i);
                if (!TryConvert(raw, ps[i].ParameterType, out values[i]))
                    why = $"argument {i + 1} of '{type.Name}.{name}' must be {TypeWord(ps[i].ParameterType)}, found {described}";
            }
            if (why is null)
            {
                converted = values;
                return m;
            }
            if (problem.Length == 0) problem = why;
        }
        return null;
    }

    private static string TypeWord(Type t) => t.IsEnum
        ? $"a {t.Name} ({string.Join(", ", Enum.GetNames(t))})"
        : t == typeof(int) || t == typeof(long) ? "a whole number"
        : t == typeof(float) || t == typeof(double) ? "a finite number"
        : t == typeof(bool) ? "true or false" : "a string";

    /// <summary>Converts a raw argument: numbers as text (<see cref="RawNumber"/>) or CLR values, strings, bools.</summary>
    private static bool TryConvert(object? raw, Type t, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        switch (raw)
        {
            case RawNumber n:
                if (t == typeof(int)) { if (int.TryParse(n.Text, NumberStyles.Integer, inv, out var i)) { value = i; return true; } return false; }
                if (t == typeof(long)) { if (long.TryParse(n.Text, NumberStyles.Integer, inv, out var l)) { value = l; return true; } return false; }
                if (t == typeof(float)) { if (float.TryParse(n.Text, NumberStyles.Float, inv, out var f) && float.IsFinite(f)) { value = f; return true; } return false; }
                if (t == typeof(double)) { if (double.TryParse(n.Text, NumberStyles.Float, inv, out var d) && double.IsFinite(d)) { value = d; return true; } return false; }
                if (t.IsEnum && long.TryParse(n.Text, NumberStyles.Integer, inv, out var e))
                {
                    var ev = Enum.ToObject(t, e);
                    if (Enum.IsDefined(t, ev)) { value = ev; return true; }
                }
                return false;
            case string s:
                if (t == typeof(string)) { value = s; return true; }
                if (t.IsEnum && Enum.GetNames(t).Contains(s, StringComparer.Ordinal)) { value = Enum.Parse(t, s); return true; }
                return false;
            case bool b:
                if (t == typeof(bool)) { value = b; return true; }
                return false;
            case null:
                if (t == typeof(string)) return true;
                return false;
            default:
                if (t.IsInstanceOfType(raw)) { value = raw; return true; }
                if (raw is int or long or float or double && (t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double)))
                    return TryConvert(new RawNumber(Convert.ToString(raw, inv)!), t, out value);
                if (raw is int ei && t.IsEnum) return TryConvert(new RawNumber(ei.ToString(inv)), t, out value);
                return false;
        }
    }

    /// <summary>A JSON number's text, converted to the parameter's type.</summary>
    internal sealed record RawNumber(string Text);
}
