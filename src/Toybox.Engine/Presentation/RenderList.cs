namespace Toybox.Engine;

/// <summary>
/// What a host draws this frame, gathered from the running scene in one walk of its active
/// entities: world sprites in sorting order (ties in scene order), particle emitters, world-space
/// labels, the UI entities in tree order (parents before children), and enabled waypoint markers.
/// The lists are reused from frame to frame.
/// </summary>
public sealed class RenderList
{
    private static readonly Comparison<SpriteRenderer> BySortingOrder = static (a, b) =>
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.GatherIndex.CompareTo(b.GatherIndex);
    };

    /// <summary>Sprite renderers to draw, back to front.</summary>
    public List<SpriteRenderer> Sprites { get; } = new();

    /// <summary>Particle emitters with live particles.</summary>
    public List<ParticleEmitter> Emitters { get; } = new();

    /// <summary>Text labels without a <see cref="UiRect"/>, drawn in the world.</summary>
    public List<TextLabel> WorldLabels { get; } = new();

    /// <summary>Entities with a <see cref="UiRect"/>, in drawing order.</summary>
    public List<UiRect> Ui { get; } = new();

    /// <summary>Enabled waypoint markers.</summary>
    public List<WaypointMarker> Markers { get; } = new();

    /// <summary>Fills the lists from the running scene of <paramref name="game"/>.</summary>
    public void Gather(Game game)
    {
        Sprites.Clear();
        Emitters.Clear();
        WorldLabels.Clear();
        Ui.Clear();
        Markers.Clear();
        if (game.ActiveScene is not { } scene) return;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
        Sprites.Sort(BySortingOrder);
    }

    private void Walk(Entity e)
    {
        if (!e.ActiveInHierarchy || e.IsDestroyRequested) return;
        var comps = e.Components;
        bool hasRect = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case SpriteRenderer s when s.enabled:
                    s.GatherIndex = Sprites.Count;
                    Sprites.Add(s);
                    break;
                case ParticleEmitter p when p.ParticleCount > 0:
                    Emitters.Add(p);
                    break;
                case UiRect r:
                    if (!hasRect) Ui.Add(r);
                    hasRect = true;
                    break;
                case WaypointMarker m when m.IsLive:
                    Markers.Add(m);
                    break;
            }
        }
        if (!hasRect)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is TextLabel label) WorldLabels.Add(label);
        var children = e.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }
}
