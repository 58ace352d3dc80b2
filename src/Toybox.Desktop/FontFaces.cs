using Raylib_cs;

namespace Toybox.Desktop;

/// <summary>
/// The shipped faces rasterised ahead, on any thread, before the window's GL context exists: the
/// glyphs and their atlas image, as the window library makes them when it loads a face, waiting for
/// <see cref="Fonts"/> to upload the atlas on the window's thread. A face whose file is missing or
/// unreadable is left to <see cref="Fonts"/>, which says so.
/// </summary>
public sealed unsafe class FontFaces : IDisposable
{
    // The window library's own padding around each glyph of a loaded face.
    private const int GlyphPadding = 4;

    private Face? _regular, _bold;

    private FontFaces(string folder, Face? regular, Face? bold)
    {
        Folder = Path.GetFullPath(folder);
        _regular = regular;
        _bold = bold;
    }

    /// <summary>The folder the faces came from.</summary>
    public string Folder { get; }

    /// <summary>Rasterises the faces of <paramref name="fontFolder"/> (DejaVuSans.ttf and DejaVuSans-Bold.ttf) at <see cref="Fonts.BaseSize"/>.</summary>
    public static FontFaces Prepare(string fontFolder)
    {
        ArgumentNullException.ThrowIfNull(fontFolder);
        var codepoints = Fonts.Codepoints();
        return new FontFaces(fontFolder,
            Rasterise(Path.Combine(fontFolder, Fonts.RegularFile), codepoints),
            Rasterise(Path.Combine(fontFolder, Fonts.BoldFile), codepoints));
    }

    /// <summary>Takes the regular or the bold face, once, or null when it was not made.</summary>
    internal Face? Take(bool bold)
    {
        var f = bold ? _bold : _regular;
        if (bold) _bold = null;
        else _regular = null;
        return f;
    }

    private static Face? Rasterise(string path, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (data.Length == 0) return null;
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(file, data.Length, Fonts.BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, Fonts.BaseSize, GlyphPadding, 0);
        // Each glyph's image becomes its piece of the atlas, as the window library leaves a loaded face.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new Face(glyphs, recs, codepoints.Length, atlas);
    }

    /// <summary>
    /// Uploads the faces' atlases now, on the window's thread once its GL context exists (while
    /// the window waits for its game): <see cref="Fonts"/> then takes them as they are.
    /// </summary>
    public void UploadAhead()
    {
        _regular?.Upload();
        _bold?.Upload();
    }

    /// <summary>Frees what was not taken.</summary>
    public void Dispose()
    {
        _regular?.Free();
        _bold?.Free();
        _regular = _bold = null;
    }

    /// <summary>One face: its glyphs, their places in the atlas, and the atlas image.</summary>
    internal sealed class Face(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        private Font? _uploaded;

        /// <summary>The face with its atlas uploaded (on the window's thread, once); the atlas image is freed.</summary>
        public Font Upload()
        {
            if (_uploaded is { } done) return done;
            var font = new Font
            {
                BaseSize = Fonts.BaseSize,
                GlyphCount = count,
                GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(atlas),
                Recs = recs,
                Glyphs = glyphs,
            };
            Raylib.UnloadImage(atlas);
            _uploaded = font;
            return font;
        }

        public void Free()
        {
            for (int i = 0; i < count; i++) Raylib.UnloadImage(glyphs[i].Image);
            Raylib.MemFree(glyphs);
            Raylib.MemFree(recs);
            if (_uploaded is not { } font) Raylib.UnloadImage(atlas);
            // An atlas uploaded but never taken goes with its GL context, if that is gone already.
            else if (font.Texture.Id != 0 && Raylib.IsWindowReady()) Raylib.UnloadTexture(font.Texture);
        }
    }
}
