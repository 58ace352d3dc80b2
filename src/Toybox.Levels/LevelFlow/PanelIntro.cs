using System.Numerics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Eases a panel in each time it is switched on: after <see cref="delay"/> (during which it is not
/// seen and its buttons cannot be pressed) the panels, labels and buttons of its entity and every
/// entity below fade from clear to their own colours over <see cref="duration"/>, while
/// <see cref="pop"/> grows from <see cref="startScale"/> to its own scale with a little overshoot.
/// The panel counts as showing from the moment it is switched on; only its look waits.
/// </summary>
/// <remarks>
/// The colours it fades to are the ones the panel had when it was first switched on; switched off
/// part-way, the panel gets them back at once.
/// </remarks>
[Doc("Eases a panel in when it is switched on: after delay (the panel unseen, its buttons off) it fades in over duration while pop grows to its size; sound plays as it starts to show. The panel counts as shown at once: only its look waits.", Group = "UI")]
public sealed class PanelIntro : Behaviour
{
    [Doc("Time from switching on to the start of the fade, for something to be seen first (a celebration, a wreck).", Unit = "seconds")]
    public float delay;

    [Doc("Length of the fade and the pop.", Unit = "seconds")]
    public float duration = 0.25f;

    [Doc("The UI entity that pops (the panel's card); empty pops nothing.")]
    public Entity? pop;

    [Doc("Scale the pop starts from, as a fraction of the entity's own.")]
    public float startScale = 0.8f;

    [Doc("Played (its clip) when the panel starts to show; optional.")]
    public AudioSource? sound;

    // Made with the panel as its scene loads and roomy enough for a panel's own parts, so that its
    // first showing in play grows none of them.
    private readonly List<(UiPanel Panel, Color Color, Color Outline)> _panels = new(Room);
    private readonly List<(TextLabel Label, Color Color)> _labels = new(Room);
    private readonly List<(Button Button, Color Text, Color Normal, Color Disabled, bool Interactable)> _buttons = new(Room);

    private const int Room = 16;
    private Vector3 _popScale = Vector3.One;
    private bool _captured;
    private bool _running;
    private bool _sounded;
    private float _time;

    /// <summary>True from switching on until the panel has fully eased in.</summary>
    public bool IsRunning => _running;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (!_captured) Capture();
        _running = true;
        _sounded = false;
        _time = 0f;
        Apply(0f);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!_running) return;
        _time += Time.FrameTime;
        float u = duration > 0f ? (_time - delay) / duration : _time >= delay ? 1f : 0f;
        if (u > 0f && !_sounded)
        {
            _sounded = true;
            if (sound is { IsDestroyed: false } s) s.Play();
        }
        if (u >= 1f)
        {
            _running = false;
            Apply(1f);
            return;
        }
        Apply(Math.Clamp(u, 0f, 1f));
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (!_running) return;
        _running = false;
        Apply(1f);
    }

    private void Capture()
    {
        _captured = true;
        Collect(Entity);
        if (pop is { IsDestroyed: false }) _popScale = pop.Transform.LocalScale;
    }

    private void Collect(Entity e)
    {
        // By index: a foreach over the read-only lists would box their enumerators.
        var components = e.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            switch (c)
            {
                case UiPanel p: _panels.Add((p, p.color, p.outlineColor)); break;
                case TextLabel l: _labels.Add((l, l.color)); break;
                case Button b: _buttons.Add((b, b.textColor, b.normalColor, b.disabledColor, b.interactable)); break;
            }
        }
        var children = e.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    /// <summary>The look at progress <paramref name="u"/>, 0 (unseen) to 1 (the panel's own look).</summary>
    private void Apply(float u)
    {
        bool done = u >= 1f;
        foreach (var (p, color, outline) in _panels)
        {
            if (p.IsDestroyed) continue;
            p.color = Fade(color, u);
            p.outlineColor = Fade(outline, u);
        }
        foreach (var (l, color) in _labels)
            if (!l.IsDestroyed) l.color = Fade(color, u);
        foreach (var (b, text, normal, disabled, interactable) in _buttons)
        {
            if (b.IsDestroyed) continue;
            b.textColor = Fade(text, u);
            // While the panel is not seen yet its buttons cannot be pressed (drawn meanwhile in their normal colour, faded out).
            bool hidden = u <= 0f;
            b.interactable = interactable && !hidden;
            b.disabledColor = hidden ? Fade(interactable ? normal : disabled, 0f) : disabled;
            b.normalColor = Fade(normal, u);
        }
        if (pop is { IsDestroyed: false })
            pop.Transform.LocalScale = _popScale * (done ? 1f : Pop(u));
    }

    private static Color Fade(Color c, float u) => c with { A = (byte)MathF.Round(c.A * Math.Clamp(u, 0f, 1f)) };

    /// <summary>The pop's scale factor: from <see cref="startScale"/> up past 1 and back (an ease-out with a small overshoot).</summary>
    private float Pop(float u)
    {
        const float s = 1.70158f;
        float t = u - 1f;
        float eased = 1f + (s + 1f) * t * t * t + s * t * t;
        return startScale + (1f - startScale) * eased;
    }
}
