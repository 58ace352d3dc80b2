using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;

namespace Toybox.Engine.Runtime;

/// <summary>
/// Where an error that escaped a behaviour's moment came from, and whether it was one of the
/// behaviour's designer reference fields found empty or destroyed.
/// <para>
/// A field is named only on evidence. A null dereference counts when it happened in the
/// behaviour's own code (its class or a class between it and <see cref="Behaviour"/>, with their
/// routines and lambdas) and the statement that failed reads a designer reference field that is
/// empty. A <see cref="MissingReferenceException"/> that the engine raised about a destroyed
/// entity or component counts when a designer field holds that very object and the behaviour's
/// code that made the call reads it; one the behaviour's code raises itself counts when the
/// method that raised it reads an empty or destroyed designer field. A null dereference
/// anywhere else (inside the engine, a library, or on a value that is not a designer field)
/// names nothing.
/// </para>
/// </summary>
internal static class FaultSite
{
    /// <summary>The behaviour's empty or destroyed designer reference fields the error is due to; empty when there is no such evidence.</summary>
    public static List<string> MissingFields(Behaviour b, Exception e, StackFrame? behaviourFrame, StackFrame? originFrame)
    {
        var result = new List<string>();
        if (behaviourFrame?.GetMethod() is not { } method) return result;
        int offset = behaviourFrame.GetILOffset();
        if (offset < 0 && e is not MissingReferenceException { Subject: null }) return result;
        if (e is NullReferenceException)
        {
            // Only when the dereference itself failed in the behaviour's code.
            if (originFrame != behaviourFrame) return result;
            var read = FieldsReadInStatement(method, offset);
            if (read is null) return result;
            foreach (var f in DesignerReferenceFields(b))
                if (f.GetValue(b) is null && read.Contains(f)) result.Add(f.Name);
        }
        else if (e is MissingReferenceException { Subject: { } subject })
        {
            var read = FieldsReadInStatement(method, offset);
            if (read is null) return result;
            foreach (var f in DesignerReferenceFields(b))
                if (ReferenceEquals(f.GetValue(b), subject) && read.Contains(f)) result.Add(f.Name);
        }
        else if (e is MissingReferenceException && originFrame == behaviourFrame)
        {
            // The behaviour's own check of a reference it needs: the throw sits in a branch of its
            // own, so the fields are those the raising method reads.
            var read = FieldsReadInStatement(method, -1);
            if (read is null) return result;
            foreach (var f in DesignerReferenceFields(b))
                if (IsMissing(f.GetValue(b)) && read.Contains(f)) result.Add(f.Name);
        }
        return result;
    }

    private static bool IsMissing(object? v) => v switch
    {
        null => true,
        Entity e => e.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    /// <summary>The innermost frame of <paramref name="trace"/> in the behaviour's own code, or null.</summary>
    public static StackFrame? BehaviourFrame(Behaviour b, StackTrace trace)
    {
        foreach (var frame in trace.GetFrames())
            if (frame.GetMethod() is { } m && IsBehaviourCode(b.GetType(), m)) return frame;
        return null;
    }

    /// <summary>"at Car.DelayedEffect in Car.cs:line 42", with the names a reader wrote, not the compiler's.</summary>
    public static string Describe(StackFrame frame)
    {
        var m = frame.GetMethod()!;
        var type = m.DeclaringType;
        string name = SourceName(m.Name);
        while (type is not null && IsCompilerGenerated(type))
        {
            // An iterator or async body: its class is named after the method.
            if (name is "MoveNext") name = SourceName(type.Name);
            type = type.DeclaringType;
        }
        if (type is not null && IsNestedRoutineBody(type))
        {
            // A kept routine body reads as the routine it is, named by its class.
            name = type.Name;
            type = type.DeclaringType;
        }
        var text = $"at {type?.Name}.{name}";
        var file = frame.GetFileName();
        if (file is not null && frame.GetFileLineNumber() > 0) text += $" in {Path.GetFileName(file)}:line {frame.GetFileLineNumber()}";
        return text;
    }

    private static bool IsBehaviourCode(Type behaviourType, MethodBase m)
    {
        var declaring = m.DeclaringType;
        while (declaring is not null && declaring.DeclaringType is not null && (IsCompilerGenerated(declaring) || IsNestedRoutineBody(declaring))) declaring = declaring.DeclaringType;
        if (declaring is null) return false;
        if (declaring.IsGenericType) declaring = declaring.GetGenericTypeDefinition();
        for (var t = behaviourType; t is not null && t != typeof(Behaviour); t = t.BaseType)
            if ((t.IsGenericType ? t.GetGenericTypeDefinition() : t) == declaring) return true;
        return false;
    }

    /// <summary>A routine body declared inside another class (a behaviour's kept routine): its code is that class's.</summary>
    private static bool IsNestedRoutineBody(Type t) => t.DeclaringType is not null && t.IsSubclassOf(typeof(RoutineBody));

    private static bool IsCompilerGenerated(Type t) => t.Name.StartsWith('<') || t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false);

    private static string SourceName(string name)
    {
        // "<OnFrame>b__3_0", "<Body>d__5", "<OnFrame>g__Local|3_0": the name between the brackets.
        if (!name.StartsWith('<')) return name;
        int end = name.IndexOf('>');
        return end > 1 ? name[1..end] : name;
    }

    /// <summary>Public reference fields and private ones marked as designer fields, from the behaviour's class up to <see cref="Behaviour"/>.</summary>
    internal static IEnumerable<FieldInfo> DesignerReferenceFields(Behaviour b)
    {
        for (var t = b.GetType(); t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
                if (!f.IsPublic && f.GetCustomAttribute<DesignerFieldAttribute>() is null) continue;
                yield return f;
            }
        }
    }

    // ----- reading the failed statement -----

    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    static FaultSite()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            ushort v = (ushort)op.Value;
            if (op.Size == 1) OneByte[v] = op;
            else if ((v & 0xff00) == 0xfe00) TwoByte[v & 0xff] = op;
        }
    }

    /// <summary>
    /// The fields read (ldfld, ldflda) by the statement around IL offset <paramref name="offset"/>:
    /// the instructions from the last point at or before it where the evaluation stack is empty to
    /// the next one; with an offset of -1, the whole method. Null when the body cannot be read with certainty.
    /// <para>
    /// Optimised code maps a fault to its statement less exactly: the JIT moves a value used once
    /// into the statement that uses it, so a fault in one statement can be reported at the next of
    /// the same basic block. There the range starts at the block's start instead.
    /// </para>
    /// </summary>
    private static HashSet<FieldInfo>? FieldsReadInStatement(MethodBase method, int offset)
    {
        try
        {
            var body = method.GetMethodBody();
            var il = body?.GetILAsByteArray();
            if (body is null || il is null) return null;
            var code = Decode(method, il, body);
            if (code is null) return null;
            int start = 0, end = code.Count;
            if (offset >= 0)
            {
                start = -1;
                for (int i = 0; i < code.Count; i++)
                {
                    if (code[i].DepthBefore != 0) continue;
                    if (code[i].Offset <= offset) start = i;
                    else { end = i; break; }
                }
                if (start < 0) return null;
                bool exact = method.Module.Assembly.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled == true;
                if (!exact)
                    while (start > 0 && !code[start].BlockStart) start--;
            }
            var typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
            var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
            var read = new HashSet<FieldInfo>();
            for (int i = start; i < end; i++)
            {
                var ins = code[i];
                if (ins.Op != OpCodes.Ldfld && ins.Op != OpCodes.Ldflda) continue;
                var f = method.Module.ResolveField(ins.Token, typeArgs, methodArgs);
                if (f is not null) read.Add(Definition(f));
            }
            return read;
        }
        catch (Exception ex) when (ex is ArgumentException or BadImageFormatException or InvalidOperationException or NotSupportedException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>A field of a generic class as declared, so that it compares equal to the behaviour's own.</summary>
    private static FieldInfo Definition(FieldInfo f)
    {
        var t = f.DeclaringType;
        if (t is null || !t.IsGenericType || t.IsGenericTypeDefinition) return f;
        return t.GetGenericTypeDefinition().GetField(f.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) ?? f;
    }

    private readonly record struct Instruction(int Offset, OpCode Op, int Token, int DepthBefore, bool BlockStart = false);

    /// <summary>Decodes a method body and works out the evaluation stack depth before each instruction; null when it cannot.</summary>
    private static List<Instruction>? Decode(MethodBase method, byte[] il, MethodBody body)
    {
        var typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var known = new Dictionary<int, int>();
        foreach (var clause in body.ExceptionHandlingClauses)
        {
            bool takesException = clause.Flags is ExceptionHandlingClauseOptions.Clause or ExceptionHandlingClauseOptions.Filter;
            known[clause.HandlerOffset] = takesException ? 1 : 0;
            if (clause.Flags == ExceptionHandlingClauseOptions.Filter) known[clause.FilterOffset] = 1;
        }

        var code = new List<Instruction>();
        int pos = 0, depth = 0;
        bool reachable = true;
        while (pos < il.Length)
        {
            int at = pos;
            if (known.TryGetValue(at, out var d)) depth = d;
            else if (!reachable) depth = 0;
            OpCode op;
            byte b = il[pos++];
            if (b == 0xfe) op = TwoByte[il[pos++]];
            else op = OneByte[b];
            if (op.Size == 0) return null;

            int token = 0;
            int operandSize = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, pos),
                _ => 4,
            };
            if (operandSize == 4 && op.OperandType is not (OperandType.InlineBrTarget or OperandType.InlineI or OperandType.ShortInlineR))
                token = BitConverter.ToInt32(il, pos);

            code.Add(new Instruction(at, op, token, depth));

            int pops = op.StackBehaviourPop == StackBehaviour.Varpop ? -1 : Count(op.StackBehaviourPop.ToString(), "Pop0");
            int pushes = op.StackBehaviourPush == StackBehaviour.Varpush ? -1 : Count(op.StackBehaviourPush.ToString(), "Push0");
            if (pops < 0 || pushes < 0)
            {
                if (op == OpCodes.Calli) return null;
                if (op == OpCodes.Ret) pops = depth;
                else
                {
                    var target = method.Module.ResolveMethod(token, typeArgs, methodArgs);
                    if (target is null) return null;
                    int args = target.GetParameters().Length;
                    if (op == OpCodes.Newobj) { pops = args; pushes = 1; }
                    else
                    {
                        if (pops < 0) pops = args + (target.IsStatic ? 0 : 1);
                        if (pushes < 0) pushes = target is MethodInfo mi && mi.ReturnType != typeof(void) ? 1 : 0;
                    }
                }
            }
            depth = Math.Max(0, depth - pops) + pushes;
            pos += operandSize;

            if (op.FlowControl is FlowControl.Branch or FlowControl.Cond_Branch)
            {
                int next = pos;
                bool leaves = op == OpCodes.Leave || op == OpCodes.Leave_S;
                if (op.OperandType == OperandType.InlineSwitch)
                {
                    int n = BitConverter.ToInt32(il, at + 1);
                    for (int k = 0; k < n; k++) known.TryAdd(next + BitConverter.ToInt32(il, at + 5 + 4 * k), depth);
                }
                else
                {
                    int delta = op.OperandType == OperandType.ShortInlineBrTarget ? (sbyte)il[at + op.Size] : BitConverter.ToInt32(il, at + op.Size);
                    known.TryAdd(next + delta, leaves ? 0 : depth);
                }
            }
            reachable = op.FlowControl is not (FlowControl.Branch or FlowControl.Return or FlowControl.Throw)
                && op != OpCodes.Endfinally && op != OpCodes.Jmp;
        }
        // A basic block starts at a jump target, a handler, or after a jump.
        for (int i = 0; i < code.Count; i++)
        {
            bool afterJump = i > 0 && code[i - 1].Op.FlowControl is FlowControl.Branch or FlowControl.Cond_Branch or FlowControl.Return or FlowControl.Throw;
            if (i == 0 || afterJump || known.ContainsKey(code[i].Offset)) code[i] = code[i] with { BlockStart = true };
        }
        return code;
    }

    /// <summary>How many values a stack-behaviour name like "Popref_popi_popi" stands for.</summary>
    private static int Count(string name, string none) => name == none ? 0 : name.Split('_').Length;
}
