using System.Numerics;
using Toybox.Engine.Runtime;

namespace Toybox.Desktop;

/// <summary>
/// The shape atlas made before the window's GL context exists, on any thread: its texture in
/// memory, with the shapes that the first frame of a game's scene takes from it placed and
/// rendered on a thread of their own (the game may go on meanwhile: what they are rendered from is
/// taken at once), waiting for the window to upload it on its own thread. A first frame drawn at
/// another size, or one whose shapes changed meanwhile, renders what it does not find, as it
/// would have anyway.
/// </summary>
public sealed class ShapesAhead
{
    private ShapeAtlas? _atlas;

    private ShapesAhead(ShapeAtlas atlas) => _atlas = atlas;

    /// <summary>An empty atlas, its texture in memory (16 MB cleared: worth making beside other work).</summary>
    public static ShapesAhead Empty() => new(ShapeAtlas.Ahead());

    /// <summary>
    /// Places the shapes of <paramref name="game"/>'s scene as it stands, drawn at
    /// <paramref name="screen"/> pixels, in the atlas and starts rendering them aside. Runs
    /// nothing of the game, and reads nothing of it once it returns.
    /// </summary>
    public void Render(Game game, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(game);
        var atlas = _atlas ?? throw new InvalidOperationException("The atlas was taken by the window already");
        Renderer.RenderAhead(atlas, game, screen);
    }

    /// <summary>The atlas, until the window takes it.</summary>
    internal ShapeAtlas? Atlas => _atlas;

    /// <summary>The atlas, once (for the window's renderer); null after.</summary>
    internal ShapeAtlas? Take()
    {
        var a = _atlas;
        _atlas = null;
        return a;
    }
}
