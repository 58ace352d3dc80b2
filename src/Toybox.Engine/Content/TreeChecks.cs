using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Content;

/// <summary>
/// Checks of a whole tree of descriptions, once its references are bound: sibling names that make
/// paths ambiguous, joints without a Body on their entity and joints connected to their own body
/// (which a component's own check cannot see, since it runs alone, with references left empty).
/// </summary>
internal sealed partial class LoadSession
{
    private void CheckTree(IReadOnlyList<EntityDef> roots)
    {
        CheckSiblings(roots, "the scene's roots");
        int count = 0;
        foreach (var root2 in roots)
            foreach (var e in root2.SelfAndDescendants())
            {
                count++;
                CheckSiblings(e.Children, $"the children of \"{e.Name}\"");
                CheckJoints(e);
            }
        if (count > Game.MaxEntities && roots.Count > 0)
            Fail(roots[0].File, "", $"{count} entities, more than a level may hold ({Game.MaxEntities})");
    }

    private void CheckSiblings(IReadOnlyList<EntityDef> siblings, string what)
    {
        if (siblings.Count < 2) return;
        // A set, not pairs: a scene of many thousand roots is checked in time linear in its size.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in siblings)
            if (!seen.Add(s.Name))
                Fail(s.File, s.Where, $"two entities named \"{s.Name}\" among {what}: paths to them would be ambiguous; give each a name of its own");
    }

    private void CheckJoints(EntityDef e)
    {
        bool hasBody = false;
        foreach (var c in e.Components) hasBody |= typeof(Body).IsAssignableFrom(c.Type);
        foreach (var c in e.Components)
        {
            if (!typeof(Joint2D).IsAssignableFrom(c.Type)) continue;
            if (!hasBody) Fail(c.File, c.Where, $"{Joint2D.NoBodyProblem(c.Type.Name, e.Name)}; add a Body to \"{e.Name}\", or put the joint on the entity that has one");
            foreach (var f in c.Fields)
                if (f.Member.Name == nameof(Joint2D.connectedBody) && f.Value is ComponentRefValue r && e.Components.Contains(r.Target))
                    Fail(c.File, c.Where, $"{c.Type.Name}: field 'connectedBody' is the joint's own body (on \"{e.Name}\"); connect it to another entity's Body, or leave it empty for the world");
        }
    }
}
