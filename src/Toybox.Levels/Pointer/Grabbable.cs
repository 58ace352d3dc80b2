using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Shows that an object can be dragged: while the pointer rests over one of its entity's colliders
/// (and nothing is being dragged) <see cref="sprite"/> takes the hover outline, and from a press on
/// it until the release, the held outline; otherwise the sprite's own. It changes only the look,
/// never the drag (that is <see cref="Move"/>'s or <see cref="DragAndDrop"/>'s).
/// </summary>
[Doc("Shows that an object can be dragged: its sprite gets a bright outline while the pointer is over it, and another while it is held. Put it beside Move (or another drag) on the object; it changes only the look.", Group = "Pointer")]
public sealed class Grabbable : Behaviour
{
    [Doc("The sprite whose outline changes; empty takes the sprite on this entity.")]
    public SpriteRenderer? sprite;

    [Doc("Outline colour while the pointer is over the object.")]
    public Color hoverColor = Color.FromHex("#ffd166");

    [Doc("Outline width while the pointer is over the object.", Unit = "world units")]
    public float hoverWidth = 0.1f;

    [Doc("Outline colour while the object is held.")]
    public Color heldColor = Color.FromHex("#fff4e0");

    [Doc("Outline width while the object is held.", Unit = "world units")]
    public float heldWidth = 0.14f;

    // Room made as the scene loads, so that OnStart's gathering grows nothing in the first frame.
    private readonly List<Collider> _colliders = new(4);
    private Color _ownColor;
    private float _ownWidth;
    private bool _held;
    private int _look = -1;

    /// <summary>True while the pointer is over the object and it is not held.</summary>
    public bool IsHovered => _look == 1;

    /// <summary>True from a press on the object until its release.</summary>
    public bool IsHeld => _held;

    /// <inheritdoc />
    protected override void OnStart()
    {
        sprite ??= GetComponent<SpriteRenderer>();
        if (sprite is not null)
        {
            _ownColor = sprite.outlineColor;
            _ownWidth = sprite.outlineWidth;
        }
        Entity.GetComponents(_colliders);
    }

    /// <inheritdoc />
    protected override void OnPointerPressed() => _held = true;

    /// <inheritdoc />
    protected override void OnPointerReleased() => _held = false;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // Another drag in progress: no hover look, so only what is carried stands out.
        bool hover = !_held && !Input.PointerHeld && Under(Input.PointerWorld);
        Show(_held ? 2 : hover ? 1 : 0);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _held = false;
        Show(0);
    }

    // Every frame for every grabbable: compiled at run time in a precompiled build as well, so
    // that the list's enumerator is inlined.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool Under(System.Numerics.Vector2 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) return false;
        foreach (var c in _colliders)
            if (c is { IsDestroyed: false, isTrigger: false } && c.OverlapPoint(point)) return true;
        return false;
    }

    private void Show(int look)
    {
        if (look == _look || sprite is not { IsDestroyed: false } s) return;
        _look = look;
        (s.outlineColor, s.outlineWidth) = look switch
        {
            1 => (hoverColor, hoverWidth),
            2 => (heldColor, heldWidth),
            _ => (_ownColor, _ownWidth),
        };
    }
}
