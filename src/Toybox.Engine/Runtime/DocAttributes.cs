namespace Toybox.Engine.Runtime;

/// <summary>
/// Designer-facing documentation, read by the component reference and the level-file schema: on
/// a component class, what it does and under which heading it is listed; on a designer field,
/// one line of meaning and the unit of its value; on a button-callable method, what it does.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method, Inherited = false)]
public sealed class DocAttribute(string text) : Attribute
{
    /// <summary>The meaning: a sentence or two, plain text.</summary>
    public string Text { get; } = text;

    /// <summary>A field's unit ("world units", "degrees per second"); empty when it has none.</summary>
    public string Unit { get; set; } = "";

    /// <summary>A component's heading in the reference ("Physics", "Level flow").</summary>
    public string Group { get; set; } = "";
}

/// <summary>A tag that a behaviour looks for on what it touches or finds, and what it does about it.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class ReactsToTagAttribute(string tag, string reaction) : Attribute
{
    /// <summary>The tag, exactly as entities carry it; "(field)" for the tag a designer field of the behaviour names.</summary>
    public string Tag { get; } = tag;

    /// <summary>What happens, in one line ("touching the car's own body wrecks it").</summary>
    public string Reaction { get; } = reaction;
}
