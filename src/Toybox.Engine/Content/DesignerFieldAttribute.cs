namespace Toybox.Engine;

/// <summary>Marks a private field (or property) that level data may set by name, like a public field.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DesignerFieldAttribute : Attribute;
