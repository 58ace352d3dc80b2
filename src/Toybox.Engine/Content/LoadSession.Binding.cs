/*
 * Turns JSON nodes into Value objects, checked against the C# type they are meant for, so that
 * they can be written to real instances later. BindPending works through the components a file has
 * queued; BindMembers matches each key to a member and calls Bind, which calls itself for arrays
 * and goes back to BindMembers for records. A null from Bind means there is no usable value, and
 * the caller leaves that member unset. Binding goes on after a failure, so one run can report many
 * problems. ValidateTree then tries the bound values on throwaway component instances. The error
 * list is shared by the whole session, which is why some steps compare its count before and after.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Toybox.Engine.Maths;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Engine.Content;

/// <summary>Value binding: designer fields of components and records get their values from level data, each checked against the field's type (pass 2).</summary>
internal sealed partial class LoadSession
{
    /// <summary>Pass 2: binds the fields of every component of the file, now that its entities are known.</summary>
    private void BindPending(FileContext ctx)
    {
        // References between entities are resolved while binding, so the file's entities must
        // exist before this runs. _subject is set only while one component is bound, and is reset
        // even when binding throws.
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
        // Emptied so that a later call for the same context does not bind these components again.
        ctx.Pending.Clear();
    }

    /// <summary>
    /// Binds each key of an object node and hands the results to set: def.Set for a component, a
    /// list's Add for records and assets. The node must be an object, as Properties is not checked
    /// for null. component is null unless a real component is bound, and only then can "enabled" be
    /// handled. A bad key is reported and skipped while the rest are still bound.
    /// </summary>
    private void BindMembers(Type type, JNode node, FileContext ctx, Action<FieldValue> set, bool isComponent, ComponentDef? component)
    {
        var members = MembersOf(type);
        foreach (var (key, value) in node.Properties!)
        {
            // "type" chose the component's class and is no field. In a record or an asset the same
            // key is an ordinary member name.
            if (isComponent && key == "type") continue;
            if (!members.TryGetValue(key, out var member))
            {
                // "enabled" is handled only when the class has no designer member of that name. It
                // goes straight to the ComponentDef and not through set.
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
                // "enabled" is added to the known names for behaviours, so that a misspelling of
                // it can be suggested as well.
                var known = component is not null && typeof(Behaviour).IsAssignableFrom(type) ? members.Keys.Append("enabled") : members.Keys;
                Fail(ctx.File, value, $"unknown field \"{key}\" on {type.Name}{NameSuggestions.DidYouMean(key, known)}");
                continue;
            }
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            // Checked before the items are bound, so an array that is too long gives one message
            // and not one for each bad item.
            if (value.Kind == JKind.Array && FieldRanges.MaxCount(type, key) is { } most && value.Items!.Count > most)
            {
                Fail(ctx.File, value, $"expected at most {most} points, found {value.Items.Count}");
                continue;
            }
            // Bind returns null for a value it could not use; a JSON null that is allowed comes
            // back as a ConstantValue holding null and does go on to set.
            if (Bind(value, memberType, ctx) is not { } bound) continue;
            // Ranges apply to single constants. Arrays and records pass by here, but a record's
            // own fields were already checked in the nested BindMembers call.
            if (bound is ConstantValue { Constant: var number } && FieldRanges.Problem(type, key, number) is { } outside)
            {
                Fail(ctx.File, value, outside);
                continue;
            }
            set(new FieldValue(member, bound));
        }
    }

    /// <summary>The members level data may set on <paramref name="type"/> (<see cref="DesignerMembers"/>), by name.</summary>
    private Dictionary<string, MemberInfo> MembersOf(Type type)
    {
        if (_memberCache.TryGetValue(type, out var cached)) return cached;
        var result = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        // Names are case-sensitive, and TryAdd keeps the first member when DesignerMembers gives
        // two of the same name.
        foreach (var m in DesignerMembers.Of(type)) result.TryAdd(m.Name, m);
        _memberCache[type] = result;
        return result;
    }

    /// <summary>Runs each component's own check on a copy bound with its values (references left empty).</summary>
    private void ValidateTree(IReadOnlyList<EntityDef> roots)
    {
        // Both passes run over all the trees before any component is probed.
        DefaultSpriteShapes(roots);
        CheckTree(roots);
        foreach (var root2 in roots)
            foreach (var e in root2.SelfAndDescendants())
                foreach (var c in e.Components)
                {
                    // The list is created outside the try, so problems that Validate added before
                    // it threw are still reported, along with the exception's message.
                    var problems = new List<string>();
                    try
                    {
                        // The probe is thrown away after the check. It needs a parameterless
                        // constructor; a failure to create it is reported like any other problem.
                        var probe = (Component)Activator.CreateInstance(c.Type)!;
                        c.Apply(probe, null);
                        probe.Validate(problems);
                    }
                    catch (Exception ex)
                    {
                        // Reflection wraps an exception from a constructor or setter, and the
                        // wrapper's own message says nothing about the cause, so the inner one is
                        // shown.
                        var inner = ex is TargetInvocationException { InnerException: { } i } ? i : ex;
                        problems.Add(inner.Message);
                    }
                    foreach (var p in problems) Fail(c.File, c.Where, $"{c.Type.Name}: {p}");
                }
    }

    // ----- values -----

    private Value? Bind(JNode n, Type t, FileContext ctx)
    {
        var file = ctx.File;
        // A nullable type takes null itself and otherwise behaves as its underlying type, so the
        // tests below never see a Nullable.
        if (Nullable.GetUnderlyingType(t) is { } underlying)
            return n.Kind == JKind.Null ? new ConstantValue(null) : Bind(n, underlying, ctx);
        // Null is settled here for all types: reference types take it, value types refuse it. The
        // branches below can count on a node that is not null.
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
            // A number that fits no float falls through to the Fail below, not to Wrong. For
            // example, 1e39 parses to infinity as a float and is refused with the range message,
            // while a double field accepts it.
            if (t == typeof(float) && float.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return new ConstantValue(f);
            if (t == typeof(double) && double.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return new ConstantValue(d);
            Fail(file, n, $"expected a finite number, found {n.Describe()}, which is out of range for a {(t == typeof(float) ? "32-bit float" : "double")}");
            return null;
        }
        if (IntegerRange(t) is { } range)
        {
            // The whole number comes back as a long; ChangeType makes it the field's exact type,
            // since a boxed long cannot be assigned to an int member.
            if (TryWholeNumber(n, range.Min, range.Max, out var whole)) return new ConstantValue(Convert.ChangeType(whole, t, CultureInfo.InvariantCulture));
            return Wrong(n, t, ctx);
        }
        if (t.IsEnum)
        {
            // The name is compared first because Enum.Parse alone would also accept text such as
            // "1" or "A, B". Case counts.
            if (n.Kind == JKind.String && Enum.GetNames(t).Contains(n.Text, StringComparer.Ordinal)) return new ConstantValue(Enum.Parse(t, n.Text));
            if (n.Kind == JKind.Number && TryWholeNumber(n, long.MinValue, long.MaxValue, out var number))
            {
                var v = Enum.ToObject(t, number);
                // A number is accepted only when the enum defines it: in an enum with values 0 to
                // 2, a 7 is refused.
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
            // A colon would name a component, which an entity field cannot hold. The "@" is cut
            // off before the path is resolved.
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
            // The loop carries on after a bad item so that each one is reported, but a single bad
            // item drops the whole array. An empty array is valid and gives a sequence with no
            // items.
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
            // BindMembers returns nothing, so a grown error count is the sign that a field of this
            // record failed. The whole record is then dropped, not kept in part.
            int before = _errors.Count;
            BindMembers(t, n, ctx, fields.Add, isComponent: false, null);
            return _errors.Count > before ? null : new RecordValue(t, fields.ToArray());
        }
        // Reached only by types that no branch above handles.
        Fail(file, n, $"a field of type {t.Name} cannot be set from level data");
        return null;
    }

    /// <summary>
    /// Its result is null in each case; it returns Value? so that a branch of Bind can report and
    /// return in one expression.
    /// </summary>
    private Value? Wrong(JNode n, Type t, FileContext ctx)
    {
        Fail(ctx.File, n, $"expected {Expected(t)}, found {n.Describe()}");
        return null;
    }

    /// <summary>
    /// The wording for each type Bind handles, in much the same order. A new branch in Bind needs a
    /// line here, or its message ends up as "an object with the fields of ...".
    /// </summary>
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

    /// <summary>
    /// Null means the type is not bound as an integer, and Bind then goes on to its later tests.
    /// </summary>
    private static (long Min, long Max)? IntegerRange(Type t) =>
        t == typeof(int) ? (int.MinValue, int.MaxValue)
        : t == typeof(long) ? (long.MinValue, long.MaxValue)
        : t == typeof(short) ? (short.MinValue, short.MaxValue)
        : t == typeof(byte) ? (byte.MinValue, byte.MaxValue)
        : t == typeof(uint) ? (uint.MinValue, uint.MaxValue)
        : t == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue)
        : t == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue)
        : null;

    /// <summary>
    /// Only one-dimensional arrays and List&lt;T&gt; itself count as sequences; other collection
    /// types and classes derived from List&lt;T&gt; give null.
    /// </summary>
    private static Type? ElementType(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Tells whether a type can be filled field by field from a JSON object. Framework types,
    /// components, assets, delegates and the engine's own Entity, Game and Transform are ruled out.
    /// What is left must be a struct or have a public parameterless constructor, so that an
    /// instance can be made.
    /// </summary>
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
        // Plain digits are read as a long first, which keeps them exact: 9007199254740993 would
        // become ...992 as a double. If this parse succeeds the range decides at once, so 256 for
        // a byte is refused here.
        if (long.TryParse(n.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return value >= min && value <= max;
        // Other spellings of a whole number are accepted through double: 3.0 gives 3 and 1e3 gives
        // 1000, but 2.5 differs from its floor and is refused.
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

    /// <summary>
    /// Needs between minCount and maxCount items, and maxCount must not exceed 3, the size of the
    /// buffer. Parts not given keep their start value: with missingZ 0, [4, 5] becomes (4, 5, 0).
    /// On failure v is the zero vector.
    /// </summary>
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

    /// <summary>
    /// A single number such as 90 is a turn about z, the same as [0, 0, 90]. An array must have all
    /// three angles, so [0, 90] is refused.
    /// </summary>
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
        // The length test comes before the parser, so only "#rrggbb" (7) and "#rrggbbaa" (9) get
        // through, whatever else TryParseHex may accept.
        if (n.Kind == JKind.String) return n.Text.Length is 7 or 9 && Color.TryParseHex(n.Text, out colour);
        if (n.Kind != JKind.Array || n.Items!.Count is < 3 or > 4) return false;
        // Alpha starts at 1, so [1, 0, 0] is opaque red. A part outside 0 to 1 is refused, not
        // clamped.
        Span<float> c = stackalloc float[4] { 0, 0, 0, 1 };
        for (int i = 0; i < n.Items.Count; i++)
            if (!TryFloat(n.Items[i], out c[i]) || c[i] < 0f || c[i] > 1f) return false;
        colour = Color.FromFloats(c[0], c[1], c[2], c[3]);
        return true;
    }
}
