using System.Numerics;
using Raylib_cs;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Color = Toybox.Engine.Presentation.Color;

namespace Toybox.Desktop;

/// <summary>
/// F1's overlay: collider outlines (green, triggers yellow), joints that act (their anchors and the
/// line between them), contact points (red dots), and a panel in the bottom left corner with frame
/// time and frames per second (both over the last second), bodies and entities.
/// Shapes are read from the colliders' and joints' designer fields through the entities' transforms.
/// </summary>
internal sealed class DebugOverlay
{
    private static readonly Color ColliderColour = Color.FromHex("#3cff7a");
    private static readonly Color TriggerColour = Color.FromHex("#ffe14d");
    private static readonly Color JointColour = Color.FromHex("#ff5ad1");
    private static readonly Color ContactColour = Color.FromHex("#ff3b30");
    private readonly List<Vector2> _contacts = new();
    private readonly List<Joint2D> _joints = new();
    private readonly Vector2[] _loop = new Vector2[ShapeGeometry.CircleSegments + 1];
    private readonly FrameMeter _meter = new();

    public bool Visible { get; set; }

    public void Draw(Game game, Fonts fonts, float frameSeconds)
    {
        _meter.Add(frameSeconds);
        if (!Visible) return;
        var screen = game.ScreenSize;
        var cam = game.MainCamera;
        if (cam is not null)
        {
            foreach (var e in game.Entities)
            {
                if (!e.ActiveInHierarchy || e.IsDestroyRequested) continue;
                foreach (var c in e.Components)
                    if (c is Collider col) DrawCollider(col, cam, screen);
            }
            CollectJoints(game, _joints);
            foreach (var joint in _joints) DrawJoint(joint, cam, screen);
            _contacts.Clear();
            game.Physics.GetContactPoints(_contacts);
            var contactColour = Renderer.ToR(ContactColour);
            foreach (var p in _contacts)
                Raylib.DrawCircleV(cam.WorldToScreen(p, screen), 4f, contactColour);
        }

        var text = $"frame {_meter.FrameMilliseconds:0.0} ms   {_meter.FramesPerSecond:0} fps\nbodies {game.Physics.BodyCount}   contacts {_contacts.Count}   entities {game.Entities.Count}\nscene {game.ActiveScene?.Name ?? "-"}";
        // In the bottom left corner, where the levels' ground is: the top corners hold the Menu
        // and Retry buttons, which must stay visible and clickable.
        var font = fonts.Get(false);
        const float FontSize = 16;
        var size = Raylib.MeasureTextEx(font, text, FontSize, 0);
        var box = new Rectangle(8, screen.Y - 8 - (size.Y + 10), size.X + 14, size.Y + 10);
        Raylib.DrawRectangleRec(box, Renderer.ToR(Palette.Ink.WithAlpha(0.8f)));
        Raylib.DrawTextEx(font, text, new Vector2(box.X + 7, box.Y + 5), FontSize, 0, Renderer.ToR(Palette.Cream));
    }

    /// <summary>
    /// The joints the overlay draws, into <paramref name="joints"/>: those of live entities that are
    /// enabled and acting in the physics world (not one that broke, was switched off, or whose
    /// connected body has gone).
    /// </summary>
    internal static void CollectJoints(Game game, List<Joint2D> joints)
    {
        joints.Clear();
        foreach (var e in game.Entities)
        {
            if (!e.ActiveInHierarchy || e.IsDestroyRequested) continue;
            foreach (var c in e.Components)
                if (c is Joint2D { enabled: true, IsActing: true } joint) joints.Add(joint);
        }
    }

    private void DrawCollider(Collider col, Camera cam, Vector2 screen)
    {
        var t = col.Transform;
        var colour = Renderer.ToR(col.isTrigger ? TriggerColour : ColliderColour);
        int n;
        switch (col)
        {
            case BoxCollider box:
                {
                    float hw = box.size.X / 2, hh = box.size.Y / 2;
                    _loop[0] = new(-hw, -hh); _loop[1] = new(hw, -hh); _loop[2] = new(hw, hh); _loop[3] = new(-hw, hh);
                    n = 4;
                    break;
                }
            case CircleCollider circle:
                n = ShapeGeometry.CircleSegments;
                for (int i = 0; i < n; i++)
                {
                    float a = i * MathF.Tau / n;
                    _loop[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * circle.radius;
                }
                break;
            case PolygonCollider poly when poly.points is { Length: >= 2 }:
                n = Math.Min(poly.points.Length, _loop.Length);
                for (int i = 0; i < n; i++) _loop[i] = poly.points[i];
                break;
            default:
                return;
        }
        Vector2 first = default, prev = default;
        for (int i = 0; i < n; i++)
        {
            var local = _loop[i] + col.offset;
            var w = t.TransformPoint(new Vector3(local, 0));
            var s = cam.WorldToScreen(new Vector2(w.X, w.Y), screen);
            if (i == 0) first = s;
            else Raylib.DrawLineEx(prev, s, 2f, colour);
            prev = s;
        }
        Raylib.DrawLineEx(prev, first, 2f, colour);
    }

    private static void DrawJoint(Joint2D joint, Camera cam, Vector2 screen)
    {
        var colour = Renderer.ToR(JointColour);
        var a = joint.Transform.TransformPoint(new Vector3(joint.anchor, 0));
        var pa = cam.WorldToScreen(new Vector2(a.X, a.Y), screen);
        Raylib.DrawCircleLinesV(pa, 6f, colour);
        if (joint.connectedBody is { IsDestroyed: false } other)
        {
            var b = other.Transform.TransformPoint(new Vector3(joint.connectedAnchor, 0));
            var pb = cam.WorldToScreen(new Vector2(b.X, b.Y), screen);
            Raylib.DrawLineEx(pa, pb, 2f, colour);
            Raylib.DrawCircleV(pb, 4f, colour);
        }
    }
}
