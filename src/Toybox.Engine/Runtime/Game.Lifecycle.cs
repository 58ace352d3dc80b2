namespace Toybox.Engine;

/// <summary>
/// The life of components: the two-pass awakening of what becomes active (engine components
/// attach, behaviours are created, then everything enabled is switched on and queued to start),
/// and a behaviour's enable and disable.
/// </summary>
public sealed partial class Game
{
    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b) b.ResolveOverrides();
        if (_build is not null && _build.EntitySet.Contains(c.Entity))
        {
            _build.Components.Add(c);
            return;
        }
        if (c.Entity.ActiveInHierarchy && !c.Entity.IsDestroyRequested) AwakenComponents(new[] { c });
    }

    private void Awaken(Entity[] entities)
    {
        var comps = new List<Component>();
        foreach (var e in entities)
            if (e.ActiveInHierarchy) comps.AddRange(e.ComponentList);
        AwakenComponents(comps);
    }

    /// <summary>
    /// Brings components of newly active entities to life in two passes, so each can find its
    /// siblings: engine components attach (bodies before colliders before joints), behaviours are
    /// created; then everything enabled is switched on and queued to start.
    /// </summary>
    private void AwakenComponents(IReadOnlyList<Component> components)
    {
        var engine = new List<Component>();
        var behaviours = new List<Behaviour>();
        foreach (var c in components)
        {
            if (c.IsDestroyRequested) continue;
            if (c is Behaviour b) behaviours.Add(b);
            else engine.Add(c);
        }
        // OrderBy is stable: creation order is kept within an attach-order group.
        var engineSorted = engine.OrderBy(static c => c.AttachOrder).ToList();

        foreach (var c in engineSorted)
        {
            if (c.IsAwake) continue;
            c.IsAwake = true;
            Dispatcher.Guarded(c, "attach", static c => c.Attach());
        }
        foreach (var b in behaviours)
        {
            // An OnCreate before this one may have switched the entity off or destroyed it.
            if (b.Lifecycle != Behaviour.State.Attached || b.IsDestroyRequested || !b.Entity.ActiveInHierarchy) continue;
            b.Lifecycle = Behaviour.State.Created;
            if ((b.Overrides & Moments.OnCreate) != 0) Dispatcher.Invoke(b, Moments.OnCreate);
        }
        foreach (var c in engineSorted)
        {
            if (c.IsDestroyRequested || c.IsActiveNotified || !c.Entity.ActiveInHierarchy) continue;
            c.IsActiveNotified = true;
            Dispatcher.Guarded(c, "activate", static c => c.Activate());
        }
        foreach (var b in behaviours) NotifyEnable(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.Enabled) NotifyEnable(b);
        else NotifyDisable(b);
    }

    private void NotifyEnable(Behaviour b)
    {
        if (b.IsEnabledNotified || !b.IsLive) return;
        b.IsEnabledNotified = true;
        if ((b.Overrides & Moments.OnEnable) != 0) Dispatcher.Invoke(b, Moments.OnEnable);
        Dispatcher.QueueStart(b);
    }

    private void NotifyDisable(Behaviour b)
    {
        if (!b.IsEnabledNotified) return;
        b.IsEnabledNotified = false;
        if ((b.Overrides & Moments.OnDisable) != 0) Dispatcher.Invoke(b, Moments.OnDisable);
    }
}
