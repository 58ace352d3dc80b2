using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Engine.Tests.Content;

public abstract class Setting : Asset;

/// <summary>An asset class for resource-store and checker tests.</summary>
public sealed class Knob : Setting
{
    public int level;

    [DesignerField] private string _key = "";

    public string Key => _key;
}

public sealed class Lever : Setting
{
    public bool up;
}

public sealed class Unrelated : Asset;

/// <summary>An asset whose file must give its key.</summary>
public sealed class Lock : Setting
{
    [DesignerField(Required = true)] private string? _code = null;

    public string? Code => _code;
}
