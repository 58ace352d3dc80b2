using System.Numerics;
using Raylib_cs;

namespace Toybox.Desktop.Tests;

/// <summary>A saved screenshot opened for pixel checks, shared by the window tests.</summary>
internal sealed class Screenshot : IDisposable
{
    private readonly Image _image;

    public Screenshot(string file) => _image = Raylib.LoadImage(file);

    public int Width => _image.Width;

    public int Height => _image.Height;

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public Raylib_cs.Color At(int x, int y) => Raylib.GetImageColor(_image, x, y);

    /// <summary>Asserts that the pixel at <paramref name="p"/> is <paramref name="want"/>, each channel within <paramref name="tolerance"/>.</summary>
    public void Expect(string what, Vector2 p, Toybox.Engine.Presentation.Color want, int tolerance = 8)
    {
        var got = At((int)p.X, (int)p.Y);
        bool close = Math.Abs(got.R - want.R) <= tolerance && Math.Abs(got.G - want.G) <= tolerance && Math.Abs(got.B - want.B) <= tolerance;
        Assert.True(close, $"{what} at ({p.X}, {p.Y}): expected {want}, got {Hex(got)}");
    }

    /// <summary>A pixel as #rrggbb.</summary>
    public static string Hex(Raylib_cs.Color c) => $"#{c.R:x2}{c.G:x2}{c.B:x2}";

    public void Dispose() => Raylib.UnloadImage(_image);
}
