namespace Toybox.Engine.Runtime;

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
        if (c.Entity.ActiveInHierarchy && !c.Entity.IsDestroyRequested)
        {
            var scratch = RentScratch();
            try
            {
                scratch.Components.Add(c);
                AwakenComponents(scratch.Components);
            }
            finally
            {
                ReturnScratch(scratch);
            }
        }
    }

    private void Awaken(List<Entity> entities)
    {
        var scratch = RentScratch();
        try
        {
            foreach (var e in entities)
                if (e.ActiveInHierarchy) scratch.Components.AddRange(e.ComponentList);
            AwakenComponents(scratch.Components);
        }
        finally
        {
            ReturnScratch(scratch);
        }
    }

    // Lists that switching entities on and off works in, reused from call to call so that it
    // allocates nothing once they have grown; one set per depth, since a behaviour's OnCreate,
    // OnEnable or OnDisable may switch other entities on and off in the middle of it.
    private readonly List<Scratch> _scratch = new();
    private int _scratchDepth;

    private sealed class Scratch
    {
        public readonly List<Entity> Entities = new();
        public readonly List<Component> Components = new();
        public readonly List<Component> Engine = new();
        public readonly List<Behaviour> Behaviours = new();
    }

    private Scratch RentScratch()
    {
        if (_scratchDepth == _scratch.Count) _scratch.Add(new Scratch());
        return _scratch[_scratchDepth++];
    }

    private void ReturnScratch(Scratch scratch)
    {
        scratch.Entities.Clear();
        scratch.Components.Clear();
        scratch.Engine.Clear();
        scratch.Behaviours.Clear();
        _scratchDepth--;
    }

    /// <summary>
    /// Brings components of newly active entities to life in two passes, so each can find its
    /// siblings: engine components attach (bodies before colliders before joints), behaviours are
    /// created; then everything enabled is switched on and queued to start.
    /// </summary>
    private void AwakenComponents(IReadOnlyList<Component> components)
    {
        var scratch = RentScratch();
        try
        {
            AwakenComponents(components, scratch.Engine, scratch.Behaviours);
        }
        finally
        {
            ReturnScratch(scratch);
        }
    }

    private void AwakenComponents(IReadOnlyList<Component> components, List<Component> engineSorted, List<Behaviour> behaviours)
    {
        // By index: a foreach over the interface would box the list's enumerator.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyRequested) continue;
            if (c is Behaviour b) behaviours.Add(b);
            else engineSorted.Add(c);
        }
        // A stable insertion sort: creation order is kept within an attach-order group.
        for (int i = 1; i < engineSorted.Count; i++)
        {
            var c = engineSorted[i];
            int j = i - 1;
            for (; j >= 0 && engineSorted[j].AttachOrder > c.AttachOrder; j--) engineSorted[j + 1] = engineSorted[j];
            engineSorted[j + 1] = c;
        }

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
