using System.Numerics;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Presentation;

/// <summary>
/// An orthographic camera on an entity. It shows <see cref="viewHeight"/> world units from bottom
/// to top, centred on its entity's x and y, at a fixed aspect ratio letterboxed into the screen.
/// </summary>
[Doc("An orthographic camera centred on its entity's x and y, letterboxed into the window. The first active camera of the scene is the one shown.", Group = "Camera")]
public sealed class Camera : Component
{
    [Doc("Height of the view: what is visible from its bottom to its top.", Unit = "world units")]
    public float viewHeight = 10f;

    [Doc("Width over height of the view; the screen shows it letterboxed.")]
    public float aspect = 16f / 9f;

    [Doc("Colour behind everything.")]
    public Color background = Color.FromHex("#87CEEB");

    internal override void Activate() => Game.GetSystem<PresentationSystem>().Register(this);

    internal override void Deactivate() => Game.GetSystem<PresentationSystem>().Unregister(this);

    /// <summary>The view rectangle inside a screen of the given size, pixels (letterboxed, centred).</summary>
    public ScreenRect Viewport(Vector2 screenSize) => ViewportFor(screenSize, aspect);

    /// <summary>The letterboxed view rectangle of an aspect ratio inside a screen, pixels.</summary>
    /// <remarks>Laid out for every UI element each frame: compiled at run time in a precompiled build as well, where it is inlined into the layout.</remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static ScreenRect ViewportFor(Vector2 screenSize, float aspect)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0) return new ScreenRect(0, 0, 0, 0);
        float w = screenSize.X, h = screenSize.Y;
        if (w / h > aspect)
        {
            float vw = h * aspect;
            return new ScreenRect((w - vw) / 2f, 0, vw, h);
        }
        float vh = w / aspect;
        return new ScreenRect(0, (h - vh) / 2f, w, vh);
    }

    /// <summary>Pixels per world unit in a screen of the given size.</summary>
    public float PixelsPerUnit(Vector2 screenSize) => Viewport(screenSize).Height / viewHeight;

    /// <summary>The world point (x, y) under a screen point (pixels, y down).</summary>
    // Read every frame (the pointer's world position) and all vector arithmetic: compiled at run
    // time in a precompiled build as well (see Transform).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public Vector2 ScreenToWorld(Vector2 screen, Vector2 screenSize)
    {
        var vp = Viewport(screenSize);
        float ppu = vp.Height / viewHeight;
        if (ppu <= 0) return Transform.Position2D;
        var centre = Transform.Position2D;
        return new Vector2(
            centre.X + (screen.X - (vp.X + vp.Width / 2f)) / ppu,
            centre.Y - (screen.Y - (vp.Y + vp.Height / 2f)) / ppu);
    }

    /// <summary>The screen point (pixels, y down) of a world point.</summary>
    public Vector2 WorldToScreen(Vector2 world, Vector2 screenSize)
    {
        var vp = Viewport(screenSize);
        float ppu = vp.Height / viewHeight;
        var centre = Transform.Position2D;
        return new Vector2(
            vp.X + vp.Width / 2f + (world.X - centre.X) * ppu,
            vp.Y + vp.Height / 2f - (world.Y - centre.Y) * ppu);
    }

    /// <summary>Half the view's width and height in world units.</summary>
    public Vector2 HalfExtents => new(viewHeight * aspect / 2f, viewHeight / 2f);
}

/// <summary>A rectangle in screen pixels, origin top left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    /// <summary>True when the point lies inside (edges included).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
