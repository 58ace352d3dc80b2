using System.Numerics;
using Toybox.Engine.Maths;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Editing;

/// <summary>One frame of what the designer did, as the editor reads it.</summary>
public sealed class EditorInput
{
    /// <summary>The pointer in world units, through the level's camera.</summary>
    public Vector2 PointerWorld { get; set; }

    /// <summary>World units per screen pixel where the pointer is (handles are a few pixels wide whatever the zoom).</summary>
    public float WorldPerPixel { get; set; } = 0.02f;

    /// <summary>The primary button went down, is held, went up in this frame.</summary>
    public bool PointerDown { get; set; }

    /// <inheritdoc cref="PointerDown"/>
    public bool PointerHeld { get; set; }

    /// <inheritdoc cref="PointerDown"/>
    public bool PointerUp { get; set; }

    /// <summary>Whether Ctrl, Shift are held.</summary>
    public bool Ctrl { get; set; }

    /// <inheritdoc cref="Ctrl"/>
    public bool Shift { get; set; }

    /// <summary>The keys that went down in this frame, by name ("S", "Z", "Delete", "Tab", "Left", "F5", "Escape").</summary>
    public HashSet<string> KeysDown { get; } = new(StringComparer.Ordinal);
}

/// <summary>What a pointer drag in the editor is doing.</summary>
public enum EditorDrag
{
    /// <summary>No drag.</summary>
    None,
    /// <summary>Moving the selection.</summary>
    Move,
    /// <summary>Turning the selection by its rotate handle.</summary>
    Rotate,
    /// <summary>Resizing the selection by its corner handle.</summary>
    Resize,
}

/// <summary>
/// The editor's keys and mouse over an <see cref="EditorSession"/>: click selects, a drag moves
/// (snapped to the grid; Shift free), the selection's handles rotate (15-degree steps; Shift free)
/// and resize, Tab cycles what lies under the pointer, the arrows nudge, Delete removes, Ctrl+D
/// duplicates, G steps the grid through 0.1, 0.25, 0.5 and 1, Ctrl+Z undoes, Ctrl+Y or Ctrl+Shift+Z redoes, Ctrl+S saves, Ctrl+N makes a new level. F5 plays the level
/// from the edited state and Escape (or F5 again) stops the play, back to the edited state. The
/// window and the headless editor drive the same controller, so a script tries what a designer does.
/// </summary>
public sealed class EditorController(EditorSession session)
{
    /// <summary>How far from a handle a press still takes it, in pixels.</summary>
    public const float HandlePixels = 9f;

    /// <summary>How far the pointer must travel before a press on an entity becomes a drag, in pixels (a click that wobbles moves nothing).</summary>
    public const float DragPixels = 3f;

    /// <summary>How far above the shape the rotate handle stands, in pixels.</summary>
    public const float RotateHandlePixels = 28f;

    private Vector2 _dragStart;
    private Vector3 _startLocal;
    private Quaternion _startRotation;
    private float _startAngle;
    private Entity? _dragged;
    private bool _travelled;

    /// <summary>The session edited.</summary>
    public EditorSession Session => session;

    /// <summary>The drag under way.</summary>
    public EditorDrag Drag { get; private set; }

    /// <summary>While resizing, the size the release will give.</summary>
    public Vector2? PendingSize { get; private set; }

    /// <summary>True while the level plays from the edited state (F5); the editor then only listens for its stop.</summary>
    public bool Playing { get; private set; }

    /// <summary>Raised when a play-test starts and when it stops.</summary>
    public event Action<bool>? PlayingChanged;

    /// <summary>Where the selection's rotate and resize handles stand in the world, or null with nothing (sizable) selected.</summary>
    public (Vector2 Rotate, Vector2? Resize, Vector2 Centre)? Handles(float worldPerPixel)
    {
        if (session.Selected is not { } e) return null;
        var t = e.Transform;
        var size = EntityShapes.Size(e);
        var half = (size ?? new Vector2(0.5f)) / 2;
        var centre = Centre(e);
        var up = Vector3.Normalize(t.Up);
        var top = t.TransformPoint(new Vector3(CentreOffset(e), 0) + new Vector3(0, half.Y, 0));
        var rotate = new Vector2(top.X, top.Y) + new Vector2(up.X, up.Y) * RotateHandlePixels * worldPerPixel;
        Vector2? resize = null;
        if (size is not null)
        {
            var corner = t.TransformPoint(new Vector3(CentreOffset(e) + half, 0));
            resize = new Vector2(corner.X, corner.Y);
        }
        return (rotate, resize, centre);
    }

    private static Vector2 CentreOffset(Entity e)
    {
        foreach (var (c, _, _) in EntityShapes.Shapes(e)) return c;
        return Vector2.Zero;
    }

    private static Vector2 Centre(Entity e)
    {
        var p = e.Transform.TransformPoint(new Vector3(CentreOffset(e), 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The grids G steps through.</summary>
    public static readonly float[] Grids = { 0.1f, 0.25f, 0.5f, 1f };

    private static float NextGrid(float grid)
    {
        int i = Array.IndexOf(Grids, grid);
        return Grids[(i + 1) % Grids.Length];
    }

    /// <summary>Starts playing the level from the edited state, or stops the play and shows the edited state again.</summary>
    public void TogglePlay()
    {
        EndDrag();
        Playing = !Playing;
        // Both ways the scene is built afresh from the text: a play starts from the edited level, a stop shows it again.
        session.Rebuild(forPlay: Playing);
        PlayingChanged?.Invoke(Playing);
    }

    /// <summary>Takes one frame of input.</summary>
    public void Update(EditorInput input)
    {
        var keys = input.KeysDown;
        if (Playing)
        {
            if (keys.Contains("Escape") || keys.Contains("F5")) TogglePlay();
            return;
        }
        if (keys.Contains("F5"))
        {
            TogglePlay();
            return;
        }
        if (input.Ctrl)
        {
            if (keys.Contains("Z")) { EndDrag(); if (input.Shift) session.Redo(); else session.Undo(); }
            if (keys.Contains("Y")) { EndDrag(); session.Redo(); }
            if (keys.Contains("S")) session.Save();
            if (keys.Contains("D") && session.Selected is { } copied) session.Duplicate(copied);
            if (keys.Contains("N")) { EndDrag(); session.CreateLevel(); }
        }
        if (keys.Contains("Delete") && session.Selected is { } deleted) session.Delete(deleted);
        if (keys.Contains("G") && !input.Ctrl) session.Grid = NextGrid(session.Grid);
        if (keys.Contains("Tab")) session.SelectAt(input.PointerWorld, cycle: true);
        if (Drag == EditorDrag.None)
        {
            var nudge = Vector2.Zero;
            if (keys.Contains("Left")) nudge.X -= 1;
            if (keys.Contains("Right")) nudge.X += 1;
            if (keys.Contains("Up")) nudge.Y += 1;
            if (keys.Contains("Down")) nudge.Y -= 1;
            if (nudge != Vector2.Zero && session.Selected is not null) session.Nudge(nudge, input.Shift);
        }
        Pointer(input);
    }

    private void Pointer(EditorInput input)
    {
        var p = input.PointerWorld;
        if (input.PointerDown)
        {
            Drag = EditorDrag.None;
            float reach = HandlePixels * input.WorldPerPixel;
            if (Handles(input.WorldPerPixel) is { } h && session.Selected is { } selected)
            {
                if (Vector2.Distance(p, h.Rotate) <= reach) Begin(EditorDrag.Rotate, selected, p);
                else if (h.Resize is { } corner && Vector2.Distance(p, corner) <= reach) Begin(EditorDrag.Resize, selected, p);
            }
            if (Drag == EditorDrag.None)
            {
                // A press on what is selected keeps it (the one Tab chose among those overlapping).
                var here = session.EntitiesAt(p);
                var keep = session.Selected is { } current && here.Contains(current) ? current : null;
                var target = keep ?? (here.Count > 0 ? here[0] : null);
                session.Select(target);
                if (target is not null) Begin(EditorDrag.Move, target, p);
            }
        }
        if (Drag != EditorDrag.None && _dragged is { IsDestroyed: false } e)
        {
            _travelled |= Vector2.Distance(p, _dragStart) >= DragPixels * input.WorldPerPixel;
            if (_travelled && (input.PointerHeld || input.PointerUp)) Preview(e, p, input.Shift);
            if (_travelled && input.PointerUp) Finish(e, p, input.Shift);
        }
        if (input.PointerUp || !input.PointerHeld && !input.PointerDown) EndDrag();
    }

    private void Begin(EditorDrag drag, Entity e, Vector2 p)
    {
        Drag = drag;
        _dragged = e;
        _dragStart = p;
        _startLocal = e.Transform.LocalPosition;
        _startRotation = e.Transform.LocalRotation;
        var c = Centre(e);
        _startAngle = MathF.Atan2(p.Y - c.Y, p.X - c.X);
        PendingSize = null;
        _travelled = false;
    }

    private void EndDrag()
    {
        Drag = EditorDrag.None;
        _dragged = null;
        PendingSize = null;
    }

    /// <summary>The position in the parent's space that a move of the pointer to <paramref name="p"/> gives.</summary>
    private Vector2 MovedTo(Entity e, Vector2 p, bool free)
    {
        var delta = new Vector3(p - _dragStart, 0);
        if (e.Parent is { } parent)
            delta = parent.Transform.InverseTransformPoint(parent.Transform.TransformPoint(_startLocal) + delta) - _startLocal;
        var to = _startLocal + delta;
        return new Vector2((float)session.Snap(to.X, free), (float)session.Snap(to.Y, free));
    }

    private float TurnedTo(Entity e, Vector2 p, bool free)
    {
        var c = Centre(e);
        float turn = (MathF.Atan2(p.Y - c.Y, p.X - c.X) - _startAngle) * Angles.Rad2Deg;
        float degrees = Angles.ToEuler(_startRotation).Z + turn;
        return free ? degrees : MathF.Round(degrees / EditorSession.RotationStep) * EditorSession.RotationStep;
    }

    private static Vector2 SizedTo(Entity e, Vector2 p)
    {
        var local = e.Transform.InverseTransformPoint(new Vector3(p, e.Transform.Position.Z));
        var half = new Vector2(local.X, local.Y) - CentreOffset(e);
        return new Vector2(MathF.Abs(half.X) * 2, MathF.Abs(half.Y) * 2);
    }

    private void Preview(Entity e, Vector2 p, bool free)
    {
        switch (Drag)
        {
            case EditorDrag.Move:
                var to = MovedTo(e, p, free);
                e.Transform.LocalPosition = new Vector3(to, _startLocal.Z);
                break;
            case EditorDrag.Rotate:
                var euler = Angles.ToEuler(_startRotation);
                e.Transform.LocalRotation = Angles.FromEuler(euler.X, euler.Y, TurnedTo(e, p, free));
                break;
            case EditorDrag.Resize:
                PendingSize = SizedTo(e, p);
                break;
        }
    }

    private void Finish(Entity e, Vector2 p, bool free)
    {
        if (Vector2.Distance(p, _dragStart) < 1e-4f)
        {
            e.Transform.LocalPosition = _startLocal;
            return;
        }
        switch (Drag)
        {
            case EditorDrag.Move:
                var to = MovedTo(e, p, free);
                e.Transform.LocalPosition = _startLocal;
                if (to != new Vector2(_startLocal.X, _startLocal.Y)) session.MoveTo(e, to, free);
                break;
            case EditorDrag.Rotate:
                float degrees = TurnedTo(e, p, free);
                e.Transform.LocalRotation = _startRotation;
                session.RotateTo(e, degrees, free);
                break;
            case EditorDrag.Resize:
                session.Resize(e, SizedTo(e, p), free);
                break;
        }
    }
}

/// <summary>Reads a frame of the game's input (already read from its source) into an <see cref="EditorInput"/>.</summary>
public static class EditorInputReader
{
    /// <summary>Fills <paramref name="into"/> from the game's input state: the pointer through the level's camera, its button, the editor's keys.</summary>
    public static void Read(Game game, EditorInput into)
    {
        var input = game.Input;
        var screen = input.PointerScreen;
        var cam = game.MainCamera;
        into.PointerWorld = cam is null ? screen : cam.ScreenToWorld(screen, game.ScreenSize);
        into.WorldPerPixel = cam is null ? 1f : Vector2.Distance(cam.ScreenToWorld(screen, game.ScreenSize), cam.ScreenToWorld(screen + Vector2.UnitY, game.ScreenSize));
        into.PointerDown = input.RawPointerWentDown;
        into.PointerHeld = input.RawPointerHeld;
        into.PointerUp = input.RawPointerWentUp;
        into.KeysDown.Clear();
        EditorKeys.Read(input, into);
    }
}
