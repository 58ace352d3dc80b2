using System.Globalization;
using System.Numerics;

namespace Toybox.Engine.Runtime;

/// <summary>The numbers a designer field accepts, both ends included; for a vector, each of its numbers.</summary>
public readonly record struct FieldRange(double Min, double Max)
{
    /// <summary>Whether <paramref name="v"/> lies in the range.</summary>
    public bool Contains(double v) => v >= Min && v <= Max;

    /// <summary>
    /// Whether the single-precision <paramref name="v"/> lies in the range, its ends taken as the
    /// nearest floats: 0.01 written in a file is the float 0.0099999998, which is the range's end
    /// "from 0.01", not below it.
    /// </summary>
    public bool Contains(float v) => v >= (float)Min && v <= (float)Max;

    /// <summary>"from MIN to MAX", numbers in their shortest invariant form.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"from {Min:G} to {Max:G}");

    /// <summary>
    /// Null when <paramref name="value"/> (a number or a vector) lies in the range, otherwise what
    /// was expected, in the loader's words: "expected a number from 0.001 to 100000, found -10".
    /// </summary>
    public string? Problem(object? value)
    {
        switch (value)
        {
            case float f: return Contains(f) ? null : $"expected a number {this}, found {Show(f)}";
            case double d: return Contains(d) ? null : $"expected a number {this}, found {Show(d)}";
            case int i: return Contains(i) ? null : $"expected a whole number {this}, found {i.ToString(CultureInfo.InvariantCulture)}";
            case Vector2 v: return Contains(v.X) && Contains(v.Y) ? null : $"expected each number of [x, y] {this}, found [{Show(v.X)}, {Show(v.Y)}]";
            case Vector3 v: return Contains(v.X) && Contains(v.Y) && Contains(v.Z) ? null : $"expected each number of [x, y, z] {this}, found [{Show(v.X)}, {Show(v.Y)}, {Show(v.Z)}]";
            default: return null;
        }
    }

    private static string Show(double v) => v.ToString("G", CultureInfo.InvariantCulture);

    private static string Show(float v) => v.ToString("G", CultureInfo.InvariantCulture);
}
