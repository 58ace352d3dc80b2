namespace Toybox.Engine.Runtime;

/// <summary>Marks a private field (or property) that level data may set by name, like a public field.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DesignerFieldAttribute : Attribute
{
    /// <summary>An asset file must give this field a value that is not null or empty text; one that does not is refused.</summary>
    public bool Required { get; init; }
}
