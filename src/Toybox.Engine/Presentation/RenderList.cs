using Toybox.Engine.Runtime;

namespace Toybox.Engine.Presentation;

/// <summary>
/// What a host draws this frame, gathered from the running scene in one walk of its active
/// entities: world sprites and world-space labels, each in sorting order with ties in scene order
/// (one count across both, so that a host can merge them), particle emitters, the UI entities in tree order (parents before children), and enabled waypoint markers.
/// The lists are reused from frame to frame.
/// </summary>
public sealed class RenderList
{
    private static readonly Comparison<SpriteRenderer> BySortingOrder = static (a, b) =>
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.GatherIndex.CompareTo(b.GatherIndex);
    };

    private static readonly Comparison<TextLabel> LabelsBySortingOrder = static (a, b) =>
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.GatherIndex.CompareTo(b.GatherIndex);
    };

    private int _gathered;

    /// <summary>Sprite renderers to draw, back to front.</summary>
    public List<SpriteRenderer> Sprites { get; } = new();

    /// <summary>Particle emitters with live particles.</summary>
    public List<ParticleEmitter> Emitters { get; } = new();

    /// <summary>Text labels without a <see cref="UiRect"/>, drawn in the world, back to front.</summary>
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
        _gathered = 0;
        if (game.ActiveScene is not { } scene) return;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
        Sprites.Sort(BySortingOrder);
        WorldLabels.Sort(LabelsBySortingOrder);
    }

    /// <summary>
    /// Whether <paramref name="label"/> is drawn before <paramref name="sprite"/>: lower sorting
    /// order first, and at the same order the one earlier in the scene.
    /// </summary>
    public static bool DrawsBefore(TextLabel label, SpriteRenderer sprite) =>
        label.sortingOrder != sprite.sortingOrder ? label.sortingOrder < sprite.sortingOrder : label.GatherIndex < sprite.GatherIndex;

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
                    s.GatherIndex = _gathered++;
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
                if (comps[i] is TextLabel label)
                {
                    label.GatherIndex = _gathered++;
                    WorldLabels.Add(label);
                }
        var children = e.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }
}
