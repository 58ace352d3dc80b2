namespace Toybox.Engine.Content;

/// <summary>
/// Marks a parameter of a button operation that names a scene of the scene list: a text is a
/// scene's name, a whole number its index. The loader refuses a button whose argument names no
/// scene of the list.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class SceneReferenceAttribute : Attribute;
