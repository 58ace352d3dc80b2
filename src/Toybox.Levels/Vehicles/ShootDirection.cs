namespace Toybox.Levels;

/// <summary>Which way a <see cref="Shooter"/> fires, in world axes whatever the shooter's own rotation; any other value fires up.</summary>
public enum ShootDirection
{
    /// <summary>Along (0, 1).</summary>
    Up = 0,

    /// <summary>Along (0, -1).</summary>
    Down = 1,

    /// <summary>Along (-1, 0).</summary>
    Left = 2,

    /// <summary>Along (1, 0).</summary>
    Right = 3,
}
