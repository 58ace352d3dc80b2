using System.Numerics;
using Raylib_cs;
using Toybox.Engine.Presentation;
using Color = Toybox.Engine.Presentation.Color;
using RColor = Raylib_cs.Color;

namespace Toybox.Desktop;

/// <summary>Where a pre-rendered shape sits in the atlas, and the rectangle it covers around the shape's reference point (pixels, y up).</summary>
internal readonly record struct AtlasEntry(Rectangle Source, float Left, float Right, float Bottom, float Top, bool Tinted);

/// <summary>
/// A shape to draw from the atlas, in local units (<see cref="SpriteRenderer"/>'s fields); for UI
/// rectangles, in pixels at density 1. <see cref="Ring"/> draws the outline as a ring around the
/// fill (UI outlines) instead of under it (sprite outlines).
/// </summary>
internal readonly struct ShapeRequest
{
    public SpriteShape Shape { get; init; }
    public Vector2 Size { get; init; }
    public float Radius { get; init; }
    public float Corner { get; init; }
    public Vector2[]? Points { get; init; }
    public Vector2 Offset { get; init; }
    public float OutlineWidth { get; init; }
    public Color Fill { get; init; }
    public Color OutlineColor { get; init; }
    public bool Ring { get; init; }

    public bool Outlined => OutlineWidth > 0 && OutlineColor.A > 0;
    public bool IsPolygon => Shape == SpriteShape.Polygon && Points is { Length: >= 3 };

    /// <summary>What <paramref name="s"/> draws.</summary>
    public static ShapeRequest Of(SpriteRenderer s) => new()
    {
        Shape = s.shape, Size = s.size, Radius = s.radius, Corner = s.cornerRadius, Points = s.points, Offset = s.offset,
        OutlineWidth = s.outlineWidth, Fill = s.color, OutlineColor = s.outlineColor,
    };
}

/// <summary>
/// One texture holding antialiased images of the vector shapes drawn lately, so that a sprite is
/// one textured quad (two triangles) instead of a fan of tens. An image is keyed by all that
/// changes its look (shape kind, size and radii in pixels, outline width and colours, a polygon's
/// corners); turning, moving or foreshortening a sprite reuses it, because the quad is mapped
/// through the sprite's own axes. Shapes without an outline are stored as white coverage and
/// tinted when drawn, so a colour change costs nothing. When the texture is full it is emptied
/// and refilled by the shapes still in use (at most once a second; shapes that do not fit
/// meanwhile are drawn as geometry).
/// </summary>
internal sealed class ShapeAtlas : IDisposable
{
    /// <summary>Largest image side of a world shape kept in the atlas, pixels; bigger shapes are drawn as geometry.</summary>
    public const int MaxSide = 512;

    /// <summary>Largest image side of a UI rectangle (few, and drawn every frame at the same size).</summary>
    public const int MaxUiSide = 1100;

    private const int Padding = 1;   // transparent texels around the shape inside its image
    private const int Gutter = 1;    // unused texels between images, so filtering never reaches a neighbour

    private readonly int _size;
    private readonly Dictionary<Key, AtlasEntry> _entries = new();
    private readonly List<Shelf> _shelves = new();
    private RColor[] _scratch = new RColor[64 * 64];
    private int _shelfTop;
    private bool _loaded;
    private Texture2D _texture;

    /// <summary>An empty atlas of <paramref name="size"/> texels square (the texture is made on first use).</summary>
    public ShapeAtlas(int size = 2048) => _size = size;

    // Made ahead (Ahead): the texture's texels in memory, into which shapes are rendered without
    // the window library until the atlas is taken on the window's thread (Live), which uploads them.
    private RColor[]? _image;
    private bool _ahead;

    /// <summary>
    /// An empty atlas whose texture is made in memory, on any thread and before there is a GL
    /// context: shapes asked for now are rendered into it; <see cref="Live"/>, on the window's
    /// thread, makes the texture from it.
    /// </summary>
    public static ShapeAtlas Ahead(int size = 2048)
    {
        var atlas = new ShapeAtlas(size) { _ahead = true, _image = new RColor[size * size] };
        atlas._image.AsSpan().Fill(Clear);
        return atlas;
    }

    /// <summary>What each image rendered ahead was rendered for (a shape, its density and the largest side it was asked with).</summary>
    internal IReadOnlyList<(ShapeRequest Request, float Density, int MaxSide)> Entries() => _requests;

    private readonly List<(ShapeRequest, float, int)> _requests = new();

    /// <summary>From now on the atlas is used on the window's thread: its texture is made (from what was rendered ahead) at the next use.</summary>
    public void Live()
    {
        RenderAside();
        _ahead = false;
    }

    // Ahead, an image is placed (its entry made) when asked for, and its texels are rendered
    // later on a thread of their own: the texture waits for them when it is made.
    private readonly record struct Pending(ShapeLook Look, int X, int Y, int Width, int Height, Vector2 Centre, bool Mask);

    private readonly List<Pending> _pending = new();
    private Task? _rendering;

    /// <summary>
    /// Starts rendering the images placed ahead and not rendered yet on a thread of their own;
    /// the texture, when it is made, waits for them. Nothing else of the atlas is touched there.
    /// </summary>
    public void RenderAside()
    {
        if (_pending.Count == 0 || _image is not { } image) return;
        var pending = _pending.ToArray();
        _pending.Clear();
        var earlier = _rendering;
        _rendering = Task.Factory.StartNew(() =>
        {
            earlier?.GetAwaiter().GetResult();
            var scratch = Array.Empty<RColor>();
            foreach (var p in pending)
            {
                int n = p.Width * p.Height;
                if (scratch.Length < n) scratch = new RColor[n];
                ShapeCoverage.Bake(scratch.AsSpan(0, n), p.Width, p.Height, p.Centre, p.Look, p.Mask);
                for (int row = 0; row < p.Height; row++)
                    scratch.AsSpan(row * p.Width, p.Width).CopyTo(image.AsSpan((p.Y + row) * _size + p.X, p.Width));
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    // Transparent white: what a texel holds where no image lies.
    private static readonly RColor Clear = new(255, 255, 255, 0);

    /// <summary>The texture to draw entries from.</summary>
    public Texture2D Texture => _texture;

    /// <summary>Images held now.</summary>
    public int Count => _entries.Count;

    /// <summary>Images rendered since the atlas was made.</summary>
    public int Bakes { get; private set; }

    /// <summary>Times the atlas was emptied because it was full.</summary>
    public int Resets { get; private set; }

    // Set when the atlas is full and may not be emptied yet: new shapes are drawn as geometry meanwhile.
    private bool _fullThisFrame;
    private int _frame, _resetFrame = int.MinValue / 2;

    // A scene that needs more than the atlas holds would empty it every frame and render
    // everything again: after a reset, a full atlas waits this many frames before the next one.
    private const int FramesBetweenResets = 60;

    /// <summary>Called once per frame before drawing.</summary>
    public void BeginFrame()
    {
        _frame++;
        _fullThisFrame = false;
    }

    /// <summary>
    /// The entry for <paramref name="s"/> drawn at <paramref name="density"/> pixels per local
    /// unit, rendered now if it is new; false when the shape is too large for the atlas (or the
    /// atlas is too busy this frame), to be drawn as geometry.
    /// </summary>
    public bool TryGet(in ShapeRequest s, float density, out AtlasEntry entry, int maxSide = MaxSide)
    {
        entry = default;
        if (!(density > 0) || !float.IsFinite(density)) return false;
        bool outlined = s.Outlined;
        var key = MakeKey(s, density, outlined);
        if (_entries.TryGetValue(key, out entry))
        {
            // Rendered ahead: the texture is made the first time it is drawn from.
            if (!_ahead) EnsureTexture();
            return true;
        }
        if (_fullThisFrame) return false;

        var look = MakeLook(s, density, outlined, out var lo, out var hi);
        // The image spans the outer edge plus padding; its texel grid starts at the outer edge,
        // so a shape placed on whole pixels (UI) lands texel for pixel.
        float left = lo.X - Padding, bottom = lo.Y - Padding;
        int w = (int)MathF.Ceiling(hi.X - lo.X - 0.001f) + 2 * Padding, h = (int)MathF.Ceiling(hi.Y - lo.Y - 0.001f) + 2 * Padding;
        if (w > maxSide || h > maxSide || w <= 2 * Padding || h <= 2 * Padding) return false;
        float right = left + w, top = bottom + h;
        if (!Allocate(w, h, out int ax, out int ay))
        {
            _fullThisFrame = true;
            // Ahead, there is nothing to empty: what does not fit is rendered when drawn.
            if (_ahead || _frame - _resetFrame < FramesBetweenResets) return false;
            // Full: start again with the shapes of this frame; what is already queued is drawn first.
            _resetFrame = _frame;
            Rlgl.DrawRenderBatchActive();
            // A fresh, clear texture: the gutters and shelf ends of the new images would otherwise
            // still hold the old images' texels, and a turned quad filters its edge texels with
            // them (a faint dotted frame around the shape).
            if (_loaded) Raylib.UnloadTexture(_texture);
            _loaded = false;
            _image = null;
            _entries.Clear();
            _shelves.Clear();
            _shelfTop = 0;
            Resets++;
            _fullThisFrame = false;
            if (!Allocate(w, h, out ax, out ay)) return false;
        }
        if (_ahead) _pending.Add(new Pending(look, ax, ay, w, h, new Vector2(-left, top), !outlined));
        else
        {
            EnsureTexture();
            int n = w * h;
            if (_scratch.Length < n) _scratch = new RColor[Math.Max(n, _scratch.Length * 2)];
            ShapeCoverage.Bake(_scratch.AsSpan(0, n), w, h, new Vector2(-left, top), look, mask: !outlined);
            unsafe
            {
                fixed (RColor* p = _scratch) Raylib.UpdateTextureRec(_texture, new Rectangle(ax, ay, w, h), p);
            }
        }
        Bakes++;
        entry = new AtlasEntry(new Rectangle(ax, ay, w, h), left, right, bottom, top, !outlined);
        _entries[key] = entry;
        if (_ahead) _requests.Add((s, density, maxSide));
        return true;
    }

    private void EnsureTexture()
    {
        if (_loaded) return;
        if (_image is { } ahead)
        {
            // What was rendered ahead becomes the texture; the memory copy is not needed after.
            _rendering?.GetAwaiter().GetResult();
            _rendering = null;
            _image = null;
            unsafe
            {
                fixed (RColor* p = ahead)
                {
                    var made = new Image { Data = p, Width = _size, Height = _size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    _texture = Raylib.LoadTextureFromImage(made);
                }
            }
        }
        else
        {
            var img = Raylib.GenImageColor(_size, _size, Clear);
            _texture = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        _loaded = true;
    }

    // Shelf packing: images of about the same height share a row.
    private bool Allocate(int w, int h, out int x, out int y)
    {
        int rowHeight = (h + 3) & ~3;
        foreach (var shelf in _shelves)
        {
            if (shelf.Height >= rowHeight && shelf.Height <= rowHeight + rowHeight / 4 + 4 && shelf.X + w + Gutter <= _size)
            {
                x = shelf.X;
                y = shelf.Y;
                shelf.X += w + Gutter;
                return true;
            }
        }
        if (_shelfTop + rowHeight + Gutter <= _size && w + Gutter <= _size)
        {
            var shelf = new Shelf { Y = _shelfTop, Height = rowHeight, X = w + Gutter };
            _shelves.Add(shelf);
            _shelfTop += rowHeight + Gutter;
            x = 0;
            y = shelf.Y;
            return true;
        }
        x = y = 0;
        return false;
    }

    private sealed class Shelf
    {
        public int Y, Height, X;
    }

    // Sizes are rounded to fractions of a pixel so that a sprite whose size wavers slightly keeps its image.
    private static int Q(float pixels, float steps) => (int)MathF.Round(pixels * steps);

    private static Key MakeKey(in ShapeRequest s, float d, bool outlined)
    {
        var fill = outlined ? s.Fill : default;
        var outline = outlined ? s.OutlineColor : default;
        float ow = outlined ? s.OutlineWidth * d : 0f;
        bool ring = outlined && s.Ring;
        if (s.IsPolygon)
        {
            var pts = s.Points!;
            var h = new HashCode();
            foreach (var p in pts) h.Add(p);
            h.Add(s.Offset);
            return new Key(SpriteShape.Polygon, pts.Length, h.ToHashCode(), Q(d, 16), Q(ow, 4), fill, outline, ring, pts);
        }
        var shape = s.Shape == SpriteShape.Polygon ? SpriteShape.Box : s.Shape;
        return shape switch
        {
            SpriteShape.Circle => new Key(shape, Q(MathF.Max(0, s.Radius) * d, 4), 0, 0, Q(ow, 4), fill, outline, ring, null),
            SpriteShape.RoundedBox => new Key(shape, Q(MathF.Max(0, s.Size.X) * d, 2), Q(MathF.Max(0, s.Size.Y) * d, 2),
                Q(Math.Clamp(s.Corner, 0, MathF.Min(s.Size.X, s.Size.Y) / 2f) * d, 2), Q(ow, 4), fill, outline, ring, null),
            _ => new Key(shape, Q(MathF.Max(0, s.Size.X) * d, 2), Q(MathF.Max(0, s.Size.Y) * d, 2), 0, Q(ow, 4), fill, outline, ring, null),
        };
    }

    // The shape in pixels around its reference point (the shape's centre, or the entity's origin for a polygon), and its outer bounds.
    private static ShapeLook MakeLook(in ShapeRequest s, float d, bool outlined, out Vector2 lo, out Vector2 hi)
    {
        float ow = outlined ? s.OutlineWidth * d : 0f;
        if (s.IsPolygon)
        {
            var fill = Scaled(ShapeGeometry.Build(SpriteShape.Polygon, s.Size, s.Radius, s.Corner, s.Points, s.Offset, 0f), d);
            var outer = outlined ? Scaled(ShapeGeometry.Build(SpriteShape.Polygon, s.Size, s.Radius, s.Corner, s.Points, s.Offset, s.OutlineWidth), d) : null;
            lo = new Vector2(float.MaxValue);
            hi = new Vector2(float.MinValue);
            foreach (var p in outer ?? fill) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
            return new ShapeLook
            {
                Shape = SpriteShape.Polygon, Outline = ow, Fill = s.Fill, OutlineColor = s.OutlineColor, FillLoop = fill, OutlineLoop = outer,
                Ring = outlined && s.Ring,
            };
        }
        var look = new ShapeLook
        {
            Shape = s.Shape == SpriteShape.Polygon ? SpriteShape.Box : s.Shape,
            HalfSize = Vector2.Max(s.Size, Vector2.Zero) * (d / 2f),
            Radius = MathF.Max(0, s.Radius) * d,
            Corner = MathF.Max(0, s.Corner) * d,
            Outline = ow,
            Fill = s.Fill,
            OutlineColor = s.OutlineColor,
            Ring = outlined && s.Ring,
        };
        hi = look.OuterHalf;
        lo = -hi;
        return look;
    }

    private static Vector2[] Scaled(Vector2[] loop, float d)
    {
        for (int i = 0; i < loop.Length; i++) loop[i] *= d;
        return loop;
    }

    /// <summary>Unloads the texture.</summary>
    public void Dispose()
    {
        if (_loaded) Raylib.UnloadTexture(_texture);
        _loaded = false;
        _image = null;
        _entries.Clear();
        _shelves.Clear();
    }

    private readonly record struct Key(SpriteShape Shape, int A, int B, int C, int Outline, Color Fill, Color OutlineColor, bool Ring, Vector2[]? Points);
}
