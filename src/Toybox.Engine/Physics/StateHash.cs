using System.Numerics;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Physics;

/// <summary>
/// A 64-bit FNV-1a hash of the scene's state: the active scene's name, then every live entity,
/// depth first from the roots in creation order, with its path, both activity flags, its world
/// position and rotation and its local scale, and for a body its linear and angular velocity.
/// Floats enter by their bits, texts by their UTF-16 code units, so the same run gives the same
/// hash in every process on the same kind of machine (no <see cref="string.GetHashCode()"/>, no
/// formatting). Printed by <c>--hash</c> and kept by the play-through tests for the shipped scripts.
/// </summary>
public static class StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    /// <summary>The hash of <paramref name="game"/>'s state now, as 16 lower-case hex digits.</summary>
    public static string Of(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var h = new Fnv();
        h.Add(game.ActiveScene?.Name ?? "");
        foreach (var e in game.Entities)
            if (e.Parent is null) AddTree(ref h, e);
        return h.Value.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void AddTree(ref Fnv h, Entity e)
    {
        if (e.IsDestroyed) return;
        h.Add(e.Path);
        h.Add(e.ActiveSelf ? 1 : 0);
        h.Add(e.ActiveInHierarchy ? 1 : 0);
        h.Add(e.Transform.Position);
        var r = e.Transform.Rotation;
        h.Add(r.X); h.Add(r.Y); h.Add(r.Z); h.Add(r.W);
        h.Add(e.Transform.LocalScale);
        if (e.GetComponent<Body>() is { IsDestroyed: false } body)
        {
            var v = body.Velocity;
            h.Add(v.X); h.Add(v.Y);
            h.Add(body.AngularVelocity);
        }
        foreach (var child in e.Children) AddTree(ref h, child);
    }

    private struct Fnv()
    {
        public ulong Value = Offset;

        public void Add(int v)
        {
            uint u = unchecked((uint)v);
            for (int i = 0; i < 4; i++) { Value = (Value ^ (u & 0xff)) * Prime; u >>= 8; }
        }

        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }

        public void Add(string s)
        {
            Add(s.Length);
            foreach (char c in s) { Value = (Value ^ (byte)c) * Prime; Value = (Value ^ (byte)(c >> 8)) * Prime; }
        }
    }
}
