using System.Numerics;
using Raylib_cs;
using Toybox.Engine.Maths;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;
using Color = Toybox.Engine.Presentation.Color;
using RColor = Raylib_cs.Color;

namespace Toybox.Desktop;

/// <summary>
/// Draws one frame of a game: the camera's background letterboxed into the window, the world
/// (sprites and particles in sorting order, world labels), then the UI tree and waypoint arrows.
/// Shapes are sent as triangle fans into Raylib's batch, so consecutive untextured shapes go to the
/// GPU in one draw call.
/// </summary>
public sealed class Renderer : IDisposable
{
    private readonly RenderList _list = new();
    private readonly Fonts _fonts;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Log _log;
    private Vector2[] _fan = new Vector2[64];
    private Vector2[] _outer = new Vector2[64];
    private readonly ShapeAtlas _atlas;

    // Only renders the shapes a frame would take from the atlas (into an atlas made ahead), and draws nothing.
    private readonly bool _bakeOnly;

    /// <summary>A renderer drawing text with <paramref name="fonts"/>.</summary>
    public Renderer(Fonts fonts, Log log) : this(fonts, log, null)
    {
    }

    /// <summary>A renderer drawing text with <paramref name="fonts"/>, its shapes from <paramref name="shapes"/> when given (made ahead).</summary>
    internal Renderer(Fonts fonts, Log log, ShapeAtlas? shapes)
    {
        _fonts = fonts;
        _log = log;
        _atlas = shapes ?? new ShapeAtlas();
        _atlas.Live();
    }

    private Renderer(ShapeAtlas ahead)
    {
        _fonts = null!;
        _log = null!;
        _atlas = ahead;
        _bakeOnly = true;
    }

    /// <summary>
    /// Places in <paramref name="ahead"/> the shapes that a frame of <paramref name="game"/>'s
    /// scene as it stands, drawn at <paramref name="screen"/>, takes from the atlas (its sprites'
    /// shapes and its panels), without the window library, on any thread, and starts rendering
    /// their texels aside. A frame that asks for the same shapes finds them there; one that asks
    /// for others renders those itself.
    /// </summary>
    internal static void RenderAhead(ShapeAtlas ahead, Game game, Vector2 screen)
    {
        var r = new Renderer(ahead);
        r._list.Gather(game);
        r._atlas.BeginFrame();
        if (game.MainCamera is { } cam)
        {
            float ppu = cam.PixelsPerUnit(screen);
            var view = cam.Viewport(screen);
            foreach (var sprite in r._list.Sprites) r.DrawSprite(sprite, cam, screen, ppu, view);
        }
        float scale = UiRect.ScaleFor(screen);
        foreach (var rect in r._list.Ui)
        {
            var rr = rect.ScreenRectFor(screen);
            if (rr.Width <= 0 || rr.Height <= 0) continue;
            foreach (var c in rect.Entity.Components)
                if (c is UiPanel panel) r.DrawPanel(panel, rr, scale);
        }
        // Their texels are rendered aside: the game goes on meanwhile.
        ahead.RenderAside();
    }

    /// <summary>The pre-rendered shapes (tests look at how many are held).</summary>
    internal ShapeAtlas Atlas => _atlas;

    /// <summary>What was drawn in the last frame.</summary>
    public RenderList LastList => _list;

    /// <summary>Letterbox colour outside the camera's view.</summary>
    public static readonly Color Letterbox = Color.FromHex("#2b2024");

    /// <summary>Draws <paramref name="game"/>'s running scene into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(Game game, float time)
    {
        var screen = game.ScreenSize;
        _focusVisible = game.Ui.FocusVisible;
        _blood = game.Preferences.Blood;
        _list.Gather(game);
        _atlas.BeginFrame();
        var cam = game.MainCamera;
        Raylib.ClearBackground(ToR(Letterbox));
        if (cam is not null)
        {
            var vp = cam.Viewport(screen);
            Raylib.DrawRectangleRec(new Rectangle(vp.X, vp.Y, vp.Width, vp.Height), ToR(cam.background));
            Raylib.BeginScissorMode((int)MathF.Floor(vp.X), (int)MathF.Floor(vp.Y), (int)MathF.Ceiling(vp.Width), (int)MathF.Ceiling(vp.Height));
            DrawWorld(cam, screen);
            Raylib.EndScissorMode();
        }
        float scale = UiRect.ScaleFor(screen);
        // Waypoint arrows belong to the level, under its panels: a win or lose card covers them.
        if (cam is not null)
            foreach (var m in _list.Markers) DrawMarker(m, cam, screen, scale, time);
        foreach (var rect in _list.Ui) DrawUi(rect, screen, scale);
    }

    private void DrawWorld(Camera cam, Vector2 screen)
    {
        float ppu = cam.PixelsPerUnit(screen);
        var view = cam.Viewport(screen);
        var sprites = _list.Sprites;
        var emitters = _list.Emitters;
        var labels = _list.WorldLabels;
        // Sprites, world labels and particle emitters merge by sorting order (sprites and labels
        // come sorted, and between them a tie goes to scene order; an emitter goes after the
        // sprites and labels of its own order).
        int si = 0, li = 0;
        Span<bool> doneEmitter = emitters.Count <= 256 ? stackalloc bool[emitters.Count] : new bool[emitters.Count];
        while (true)
        {
            bool labelFirst = li < labels.Count && (si >= sprites.Count || RenderList.DrawsBefore(labels[li], sprites[si]));
            int next = labelFirst ? labels[li].sortingOrder : si < sprites.Count ? sprites[si].sortingOrder : int.MaxValue;
            int pick = -1, best = next;
            for (int i = 0; i < emitters.Count; i++)
                if (!doneEmitter[i] && emitters[i].sortingOrder < best) { best = emitters[i].sortingOrder; pick = i; }
            if (pick >= 0)
            {
                doneEmitter[pick] = true;
                DrawParticles(emitters[pick], cam, screen, ppu);
                continue;
            }
            if (labelFirst) DrawWorldLabel(labels[li++], cam, screen);
            else if (si < sprites.Count) DrawSprite(sprites[si++], cam, screen, ppu, view);
            else break;
        }
    }

    private void DrawSprite(SpriteRenderer s, Camera cam, Vector2 screen, float ppu, ScreenRect view)
    {
        s.WorldAxes(out var o, out var ax, out var ay);
        var origin = cam.WorldToScreen(o, screen);
        var sx = new Vector2(ax.X * ppu, -ax.Y * ppu);
        var sy = new Vector2(ay.X * ppu, -ay.Y * ppu);
        // Off the view entirely: nothing to send.
        float reach = s.LocalBoundsRadius * MathF.Max(sx.Length(), sy.Length()) + 2f;
        if (origin.X + reach < view.X || origin.X - reach > view.X + view.Width || origin.Y + reach < view.Y || origin.Y - reach > view.Y + view.Height)
            return;

        if (_bakeOnly && s.sprite is not null) return;
        if (s.sprite is { } sprite && Texture(sprite) is { } tex)
        {
            float hw = s.size.X / 2f, hh = s.size.Y / 2f;
            var c = s.offset;
            var tl = origin + sx * (c.X - hw) + sy * (c.Y + hh);
            var bl = origin + sx * (c.X - hw) + sy * (c.Y - hh);
            var br = origin + sx * (c.X + hw) + sy * (c.Y - hh);
            var tr = origin + sx * (c.X + hw) + sy * (c.Y + hh);
            var col = s.color;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(bl.X, bl.Y);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(tr.X, tr.Y);
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }

        if (s.color.A == 0 && !(s.outlineWidth > 0 && s.outlineColor.A > 0)) return;
        var ls = s.Transform.LossyScale;
        float density = MathF.Max(MathF.Abs(ls.X), MathF.Abs(ls.Y)) * ppu;
        if (_atlas.TryGet(ShapeRequest.Of(s), density, out var entry))
        {
            if (_bakeOnly) return;
            DrawAtlasQuad(entry, s.shape == SpriteShape.Polygon && s.points is { Length: >= 3 } ? Vector2.Zero : s.offset, density, origin, sx, sy,
                entry.Tinted ? s.color : Color.White);
            return;
        }

        if (_bakeOnly) return;
        float scale = MathF.Max(sx.Length(), sy.Length());
        s.LoopsForScale(scale, out var fill, out var outline);
        bool convex = s.shape != SpriteShape.Polygon;
        if (s.outlineWidth > 0 && s.outlineColor.A > 0) Fill(outline, origin, sx, sy, s.outlineColor, convex);
        if (s.color.A > 0) Fill(fill, origin, sx, sy, s.color, convex);
    }

    /// <summary>
    /// One quad of the atlas mapped through the sprite's axes: the image's rectangle (pixels at
    /// <paramref name="density"/> around <paramref name="reference"/>, in local units) lands where
    /// the shape's own geometry would, turned, mirrored or foreshortened alike.
    /// </summary>
    private void DrawAtlasQuad(in AtlasEntry e, Vector2 reference, float density, Vector2 origin, Vector2 sx, Vector2 sy, Color col)
    {
        if (col.A == 0) return;
        float inv = 1f / density;
        float l = reference.X + e.Left * inv, r = reference.X + e.Right * inv;
        float b = reference.Y + e.Bottom * inv, t = reference.Y + e.Top * inv;
        var tl = origin + sx * l + sy * t;
        if (TexelForPixel(sx, density) && TexelForPixel(sy, density))
        {
            // Upright at its own resolution: moved by under half a pixel so that texels land on
            // pixels, and the edge keeps the sharpness it was rendered with.
            var snapped = new Vector2(MathF.Round(tl.X), MathF.Round(tl.Y));
            origin += snapped - tl;
            tl = snapped;
        }
        var bl = origin + sx * l + sy * b;
        var br = origin + sx * r + sy * b;
        var tr = origin + sx * r + sy * t;
        float size = _atlas.Texture.Width;
        float u0 = e.Source.X / size, u1 = (e.Source.X + e.Source.Width) / size;
        float v0 = e.Source.Y / size, v1 = (e.Source.Y + e.Source.Height) / size;
        Rlgl.SetTexture(_atlas.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
    }

    // Whether a screen axis is horizontal or vertical and one texel of the image long.
    private static bool TexelForPixel(Vector2 axis, float density)
    {
        const float Tolerance = 1e-3f;
        float x = MathF.Abs(axis.X), y = MathF.Abs(axis.Y);
        return (y <= Tolerance * density && MathF.Abs(x - density) <= Tolerance * density)
            || (x <= Tolerance * density && MathF.Abs(y - density) <= Tolerance * density);
    }

    /// <summary>
    /// Fills a loop of local points mapped to the screen by origin and axes, as plain triangles
    /// straight into the batch: a fan from the first corner (n - 2 triangles) for convex loops, from
    /// the centroid for other polygons. On a software renderer the triangle count is the cost.
    /// </summary>
    private void Fill(ReadOnlySpan<Vector2> loop, Vector2 origin, Vector2 sx, Vector2 sy, Color color, bool convex)
    {
        int n = loop.Length;
        if (n < 3) return;
        if (_fan.Length < n) _fan = new Vector2[n];
        for (int i = 0; i < n; i++) _fan[i] = origin + sx * loop[i].X + sy * loop[i].Y;
        FillFan(n, color, convex);
    }

    /// <summary>The first <paramref name="n"/> points of the fan buffer (screen pixels) filled, with an antialiased fringe when <see cref="EdgeFringe"/> is on.</summary>
    private void FillFan(int n, Color color, bool convex)
    {
        Rlgl.CheckRenderBatchLimit(n * 3 + (EdgeFringe ? n * 6 : 0));
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        if (convex)
        {
            var a = _fan[0];
            for (int i = 1; i < n - 1; i++)
            {
                Rlgl.Vertex2f(a.X, a.Y);
                Rlgl.Vertex2f(_fan[i].X, _fan[i].Y);
                Rlgl.Vertex2f(_fan[i + 1].X, _fan[i + 1].Y);
            }
        }
        else
        {
            var c = Vector2.Zero;
            for (int i = 0; i < n; i++) c += _fan[i];
            c /= n;
            for (int i = 0; i < n; i++)
            {
                var p = _fan[i];
                var q = _fan[i + 1 == n ? 0 : i + 1];
                Rlgl.Vertex2f(c.X, c.Y);
                Rlgl.Vertex2f(p.X, p.Y);
                Rlgl.Vertex2f(q.X, q.Y);
            }
        }
        if (EdgeFringe) Fringe(n, color);
        Rlgl.End();
    }

    /// <summary>
    /// Whether shapes drawn as geometry get a one-pixel band fading out around their edge, which
    /// smooths them without multisampling (shapes from the atlas carry their own smooth edge).
    /// </summary>
    internal bool EdgeFringe { get; set; }

    // The band outside the loop in the fan buffer: two triangles per edge, opaque at the edge and clear one pixel out.
    private void Fringe(int n, Color color)
    {
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            var p = _fan[i];
            var q = _fan[i + 1 == n ? 0 : i + 1];
            area += p.X * q.Y - q.X * p.Y;
        }
        if (MathF.Abs(area) < 2f) return; // seen edge-on: nothing to smooth
        float side = area > 0 ? 1f : -1f;
        if (_outer.Length < n) _outer = new Vector2[n];
        var prevNormal = EdgeNormal(_fan[n - 1], _fan[0], side);
        for (int i = 0; i < n; i++)
        {
            var nextNormal = EdgeNormal(_fan[i], _fan[i + 1 == n ? 0 : i + 1], side);
            var m = prevNormal + nextNormal;
            float len = m.Length();
            m = len < 1e-4f ? nextNormal : m / len;
            float cos = Vector2.Dot(m, nextNormal);
            _outer[i] = _fan[i] + m / MathF.Max(cos, 0.35f);
            prevNormal = nextNormal;
        }
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            var a = _fan[i];
            var b = _fan[j];
            var oa = _outer[i];
            var ob = _outer[j];
            Rlgl.Color4ub(color.R, color.G, color.B, color.A); Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.Vertex2f(b.X, b.Y);
            Rlgl.Color4ub(color.R, color.G, color.B, 0); Rlgl.Vertex2f(ob.X, ob.Y);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A); Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.Color4ub(color.R, color.G, color.B, 0); Rlgl.Vertex2f(ob.X, ob.Y);
            Rlgl.Vertex2f(oa.X, oa.Y);
        }
    }

    private static Vector2 EdgeNormal(Vector2 p, Vector2 q, float side)
    {
        var e = q - p;
        float len = e.Length();
        return len < 1e-6f ? Vector2.Zero : new Vector2(e.Y, -e.X) * (side / len);
    }

    /// <summary>Particles as tinted quads of antialiased discs from the atlas (one image per quarter pixel of radius).</summary>
    private void DrawParticles(ParticleEmitter e, Camera cam, Vector2 screen, float ppu)
    {
        foreach (ref readonly var p in e.Particles)
        {
            var c = e.ColorOf(p, _blood);
            if (c.A == 0) continue;
            float r = e.SizeOf(p) * ppu / 2f;
            if (r < 0.5f) continue;
            var centre = cam.WorldToScreen(p.Position, screen);
            var disc = new ShapeRequest { Shape = SpriteShape.Circle, Radius = MathF.Round(r * 4f) / 4f, Fill = c };
            if (_atlas.TryGet(disc, 1f, out var entry))
            {
                DrawAtlasQuad(entry, Vector2.Zero, 1f, centre, Vector2.UnitX, -Vector2.UnitY, c);
                continue;
            }
            var unit = UnitCircle(ShapeGeometry.SegmentsFor(r));
            int n = unit.Length;
            if (_fan.Length < n) _fan = new Vector2[n];
            for (int i = 0; i < n; i++) _fan[i] = centre + unit[i] * r;
            FillFan(n, c, convex: true);
        }
    }

    private readonly Dictionary<int, Vector2[]> _unitCircles = new();

    private Vector2[] UnitCircle(int segments)
    {
        if (_unitCircles.TryGetValue(segments, out var c)) return c;
        c = ShapeGeometry.Build(SpriteShape.Circle, Vector2.One, 1f, 0, null, Vector2.Zero, 0, segments);
        _unitCircles[segments] = c;
        return c;
    }

    private void DrawWorldLabel(TextLabel label, Camera cam, Vector2 screen)
    {
        if (string.IsNullOrEmpty(label.text)) return;
        float size = label.fontSize * UiRect.ScaleFor(screen);
        var p = cam.WorldToScreen(label.Transform.Position2D, screen);
        var font = _fonts.Get(label.bold);
        var m = Raylib.MeasureTextEx(font, label.text, size, 0);
        Raylib.DrawTextEx(font, label.text, p - m / 2f, size, 0, ToR(label.color));
    }

    private void DrawUi(UiRect rect, Vector2 screen, float scale)
    {
        var r = rect.ScreenRectFor(screen);
        if (r.Width <= 0 || r.Height <= 0) return;
        var comps = rect.Entity.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiPanel panel:
                    DrawPanel(panel, r, scale);
                    break;
                case Button button:
                    DrawButton(button, r, scale);
                    break;
                case TextLabel label:
                    DrawLabel(label.text, label.fontSize * scale, label.color, label.alignment, label.bold, r);
                    break;
            }
        }
    }

    private void DrawPanel(UiPanel panel, ScreenRect r, float scale)
    {
        float radius = panel.cornerRadius * scale;
        if (panel.shadow && panel.color.A > 200)
            UiShape(new ScreenRect(r.X, r.Y + 6 * scale, r.Width, r.Height), radius, Palette.Ink.WithAlpha(0.25f), 0, default);
        UiShape(r, radius, panel.color, panel.outlineWidth * scale, panel.outlineColor);
    }

    private bool _focusVisible;
    private BloodDrawing _blood;

    /// <summary>The keyboard focus: a thick ring of ink and butter a little outside the button.</summary>
    private void DrawFocusRing(ScreenRect r, float radius, float scale)
    {
        float gap = 7f * scale;
        var ring = new ScreenRect(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap);
        UiShape(ring, radius + gap, Color.Transparent, 6f * scale, Palette.Ink);
        var inner = new ScreenRect(ring.X + 2f * scale, ring.Y + 2f * scale, ring.Width - 4f * scale, ring.Height - 4f * scale);
        UiShape(inner, radius + gap - 2f * scale, Color.Transparent, 3f * scale, Palette.Butter);
    }

    private void DrawButton(Button b, ScreenRect r, float scale)
    {
        if (b.IsFocused && _focusVisible) DrawFocusRing(r, b.cornerRadius * scale, scale);
        float radius = b.cornerRadius * scale;
        float lift = (b.IsPressed ? 1f : 5f) * scale;
        var face = b.CurrentColor;
        // The darker edge under the face is as opaque as the face (a button fading in fades whole).
        var under = Color.Lerp(face, Palette.Ink, 0.35f) with { A = face.A };
        UiShape(new ScreenRect(r.X, r.Y + 5f * scale, r.Width, r.Height - 5f * scale), radius, under, 0, default);
        var top = new ScreenRect(r.X, r.Y + 5f * scale - lift, r.Width, r.Height - 5f * scale);
        UiShape(top, radius, face, 0, default);
        if (b.IsHovered && !b.IsPressed)
            UiShape(top, radius, Color.Transparent, 2f * scale, Palette.Cream.WithAlpha(0.7f));
        DrawLabel(b.text, b.fontSize * scale, b.textColor, TextAlignment.Center, true, top);
    }

    /// <summary>
    /// A UI rectangle with rounded corners of <paramref name="radius"/> and an outline of
    /// <paramref name="outline"/> pixels around it, from the atlas on whole pixels (smooth corners
    /// without multisampling); plain rectangles, and ones too large for the atlas, as geometry.
    /// </summary>
    private void UiShape(ScreenRect r, float radius, Color fill, float outline, Color outlineColor)
    {
        bool outlined = outline > 0 && outlineColor.A > 0;
        if (fill.A == 0 && !outlined) return;
        if (radius > 0.5f || outlined)
        {
            float x = MathF.Round(r.X), y = MathF.Round(r.Y);
            float w = MathF.Round(r.X + r.Width) - x, h = MathF.Round(r.Y + r.Height) - y;
            var request = new ShapeRequest
            {
                Shape = radius > 0.5f ? SpriteShape.RoundedBox : SpriteShape.Box, Size = new Vector2(w, h), Corner = radius,
                OutlineWidth = outlined ? MathF.Max(1f, MathF.Round(outline)) : 0f, Fill = fill, OutlineColor = outlineColor, Ring = true,
            };
            if (w > 0 && h > 0 && _atlas.TryGet(request, 1f, out var e, ShapeAtlas.MaxUiSide))
            {
                if (_bakeOnly) return;
                DrawAtlasQuad(e, Vector2.Zero, 1f, new Vector2(x + w / 2f, y + h / 2f), Vector2.UnitX, -Vector2.UnitY, e.Tinted ? fill : Color.White);
                return;
            }
        }
        if (_bakeOnly) return;
        RoundedRect(r, radius, fill);
        if (outlined)
            Raylib.DrawRectangleRoundedLinesEx(ToRect(r), Roundness(r, radius), 10, outline, ToR(outlineColor));
    }

    private void DrawLabel(string text, float size, Color color, TextAlignment alignment, bool bold, ScreenRect r)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var font = _fonts.Get(bold);
        var m = Raylib.MeasureTextEx(font, text, size, 0);
        float x = alignment switch
        {
            TextAlignment.Left => r.X,
            TextAlignment.Right => r.X + r.Width - m.X,
            _ => r.X + (r.Width - m.X) / 2f,
        };
        float y = r.Y + (r.Height - m.Y) / 2f;
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0, ToR(color));
    }

    private void DrawMarker(WaypointMarker m, Camera cam, Vector2 screen, float scale, float time)
    {
        var place = m.Placement(cam, screen);
        float a = place.Angle * Angles.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), -MathF.Sin(a));
        var tip = place.Position;
        if (place.OnScreen) tip -= d * (MathF.Sin(time * 5f) * 0.5f + 0.5f) * 8f * scale;
        float len = m.size * scale;
        var back = tip - d * len;
        var perp = new Vector2(-d.Y, d.X) * len * 0.55f;
        Triangle(tip + d * 3f * scale, back + perp * 1.15f - d * 2f * scale, back - perp * 1.15f - d * 2f * scale, Palette.Ink);
        Triangle(tip, back + perp, back - perp, m.color);
    }

    private void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        _fan[0] = a; _fan[1] = b; _fan[2] = c;
        FillFan(3, color, convex: true);
    }

    private static void RoundedRect(ScreenRect r, float radius, Color color)
    {
        if (color.A == 0) return;
        if (radius <= 0.5f) Raylib.DrawRectangleRec(ToRect(r), ToR(color));
        else Raylib.DrawRectangleRounded(ToRect(r), Roundness(r, radius), 10, ToR(color));
    }

    private static float Roundness(ScreenRect r, float radius) => Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);

    private Texture2D? Texture(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite.Path, out var t)) return t;
        Texture2D? result = null;
        if (!File.Exists(sprite.Path))
        {
            _log.Error($"Sprite '{sprite.Name}' is missing: {sprite.Path}; its shape is drawn instead");
        }
        else
        {
            var tex = Raylib.LoadTexture(sprite.Path);
            if (tex.Id == 0) _log.Error($"Sprite '{sprite.Name}' cannot be read: {sprite.Path}; its shape is drawn instead");
            else
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                result = tex;
            }
        }
        _textures[sprite.Path] = result;
        return result;
    }

    internal static RColor ToR(Color c) => new(c.R, c.G, c.B, c.A);

    private static Rectangle ToRect(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>Unloads the sprite images, so that edited files are read again when next drawn (after a live reload).</summary>
    public void ForgetImages()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
    }

    /// <summary>Unloads the textures.</summary>
    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
        _atlas.Dispose();
    }
}

/// <summary>The shipped regular and bold faces, loaded once per window; Raylib's own font when a file is missing.</summary>
public sealed class Fonts : IDisposable
{
    /// <summary>Pixel size the faces are rasterised at; text is drawn scaled from it.</summary>
    public const int BaseSize = 96;

    private readonly Font _regular, _bold;
    private readonly bool _ownRegular, _ownBold;

    internal const string RegularFile = "DejaVuSans.ttf", BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Loads the faces from <paramref name="fontFolder"/> (DejaVuSans.ttf and DejaVuSans-Bold.ttf).</summary>
    public Fonts(string fontFolder, Log log)
        : this(fontFolder, log, null)
    {
    }

    /// <summary>
    /// Loads the faces from <paramref name="fontFolder"/>, taking those <paramref name="prepared"/>
    /// rasterised ahead from the same folder (their atlases are uploaded here).
    /// </summary>
    public Fonts(string fontFolder, Log log, FontFaces? prepared)
    {
        if (prepared is not null && prepared.Folder != Path.GetFullPath(fontFolder)) prepared = null;
        var codepoints = Codepoints();
        (_regular, _ownRegular) = Load(prepared?.Take(false), Path.Combine(fontFolder, RegularFile), codepoints, log);
        (_bold, _ownBold) = Load(prepared?.Take(true), Path.Combine(fontFolder, BoldFile), codepoints, log);
    }

    /// <summary>
    /// The characters the faces hold: Latin-1 and Latin Extended-A (every accented letter of the
    /// western European languages), the check mark of the level select's "done" badges, and the
    /// filled and empty stars.
    /// </summary>
    internal static int[] Codepoints()
    {
        var codepoints = new int[383 - 32 + 1 + 3];
        for (int i = 0; i < codepoints.Length - 3; i++) codepoints[i] = 32 + i;
        codepoints[^3] = 0x2713;
        codepoints[^2] = 0x2605;
        codepoints[^1] = 0x2606;
        return codepoints;
    }

    private static (Font, bool) Load(FontFaces.Face? ahead, string path, int[] codepoints, Log log)
    {
        if (ahead is not null)
        {
            var f = ahead.Upload();
            if (f.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return (f, true);
            }
            Raylib.UnloadFont(f);
        }
        return Load(path, codepoints, log);
    }

    private static (Font, bool) Load(string path, int[] codepoints, Log log)
    {
        if (File.Exists(path))
        {
            var f = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (f.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return (f, true);
            }
        }
        log.Warning($"Font {path} is missing or unreadable: labels use the built-in font");
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>The regular or the bold face.</summary>
    public Font Get(bool bold) => bold ? _bold : _regular;

    /// <summary>Unloads the faces.</summary>
    public void Dispose()
    {
        if (_ownRegular) Raylib.UnloadFont(_regular);
        if (_ownBold) Raylib.UnloadFont(_bold);
    }
}
