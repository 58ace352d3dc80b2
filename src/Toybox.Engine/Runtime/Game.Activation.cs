using Toybox.Engine.Services;

namespace Toybox.Engine.Runtime;

/// <summary>Activation: switching entities on and off, and re-parenting, with what comes alive or goes quiet because of it.</summary>
public sealed partial class Game
{
    private readonly List<Entity> _activeChanged = new();

    /// <summary>
    /// Scratch depths whose lists a load sizes for the scene: switching on a panel from a moment
    /// goes three deep, and an effect made by an OnDisable of an entity switched off from a moment
    /// (a monster's puff as the tank runs it over) four.
    /// </summary>
    private const int PreparedScratchDepths = 4;

    /// <summary>
    /// Sizes, as a scene loads, the lists that switching its entities on and off and starting its
    /// behaviours fill, for every entity and component the scene has (active or not): a panel's
    /// first showing, or a behaviour's first start, then grows none of them in a frame of play.
    /// </summary>
    private void PrepareForPlay()
    {
        int entities = _entities.Count, components = 0, behaviours = 0;
        for (int i = 0; i < entities; i++)
        {
            var list = _entities[i].ComponentList;
            components += list.Count;
            for (int k = 0; k < list.Count; k++)
                if (list[k] is Behaviour) behaviours++;
        }
        // The instances kept in the template pools come alive in play beside the scene's own (a
        // root of the scene each, made without a parent).
        int roots = ActiveScene?.RootList.Count ?? 0;
        foreach (var pool in _pools.Values)
        {
            roots += pool.Free.Count;
            foreach (var instance in pool.Free)
                foreach (var e in instance.Entities)
                {
                    entities++;
                    var list = e.ComponentList;
                    components += list.Count;
                    for (int k = 0; k < list.Count; k++)
                        if (list[k] is Behaviour) behaviours++;
                }
        }
        ActiveScene?.RootList.EnsureCapacity(roots);
        _entities.EnsureCapacity(entities);
        _activeChanged.EnsureCapacity(entities);
        // An effect that ends destroys itself from its own moment: as many may go in one frame as there are entities.
        _destroyRequests.EnsureCapacity(entities);
        // ... and every pooled instance destroyed in a frame goes back to its pool at its end.
        _poolReturns.EnsureCapacity(roots);
        // Components removed in play (a caught link's behaviour removes itself).
        _componentDestroyRequests.EnsureCapacity(components);
        while (_scratch.Count < PreparedScratchDepths) _scratch.Add(new Scratch());
        for (int i = 0; i < PreparedScratchDepths; i++)
        {
            var scratch = _scratch[i];
            scratch.Entities.EnsureCapacity(entities);
            scratch.Components.EnsureCapacity(components);
            scratch.Engine.EnsureCapacity(components - behaviours);
            scratch.Behaviours.EnsureCapacity(behaviours);
        }
        Dispatcher.Prepare(behaviours);
    }

    /// <summary>
    /// Switches an entity on or off at once, in a frame too: look-ups and moments see the change
    /// straight away (OnEnable or OnDisable run now, its routines stop). The moment lists are not
    /// touched, so a pass over one that is under way neither skips nor repeats a behaviour.
    /// </summary>
    internal void RequestActive(Entity entity, bool active)
    {
        // An entity of the scene or template being built only records its flag; the build's commit brings it to life (or not).
        if (_build is not null && _build.EntitySet.Contains(entity)) { entity.ApplyActiveSelf(active); return; }
        ApplyActive(entity, active);
    }

    private void ApplyActive(Entity entity, bool active)
    {
        if (entity.IsDestroyed || entity.ActiveSelf == active) return;
        if (Log.TraceEnabled) Log.Trace($"'{entity.Path}' {(active ? "activated" : "deactivated")}");
        entity.ApplyActiveSelf(active);
        entity.RefreshActive(_activeChanged);
        if (_activeChanged.Count == 0) return;
        var scratch = RentScratch();
        try
        {
            var changed = scratch.Entities;
            changed.AddRange(_activeChanged);
            _activeChanged.Clear();
            if (active) Awaken(changed);
            else
                foreach (var e in changed) OnEntityDeactivated(e);
        }
        finally
        {
            ReturnScratch(scratch);
        }
    }

    private void OnEntityDeactivated(Entity e)
    {
        var scratch = RentScratch();
        try
        {
            // A copy: an OnDisable may add or remove components.
            var components = scratch.Components;
            components.AddRange(e.ComponentList);
            foreach (var c in components)
            {
                // An OnDisable before this one may have switched it on again.
                if (e.ActiveInHierarchy) return;
                if (c is Behaviour b)
                {
                    Routines.StopAll(b);
                    NotifyDisable(b);
                }
                else if (c.IsActiveNotified)
                {
                    c.IsActiveNotified = false;
                    Dispatcher.Guarded(c, "deactivate", static c => c.Deactivate());
                }
            }
        }
        finally
        {
            ReturnScratch(scratch);
        }
    }

    internal void OnHierarchyChanged(Entity entity)
    {
        if (entity.Scene is null || _build is not null && _build.EntitySet.Contains(entity)) return;
        // Taken out from under a parent that is to be destroyed, it is still destroyed with this frame's requests.
        if (entity.IsDestroyRequested && !entity.IsDestroyed && (InFrame || _applyingEndOfFrame) && !_destroyRequests.Contains(entity))
            _destroyRequests.Add(entity);
        var scene = entity.Scene;
        if (entity.Parent is null) { if (!scene.RootList.Contains(entity)) scene.RootList.Add(entity); }
        else scene.RootList.Remove(entity);
        entity.RefreshActive(_activeChanged);
        if (_activeChanged.Count == 0) return;
        var scratch = RentScratch();
        try
        {
            var changed = scratch.Entities;
            changed.AddRange(_activeChanged);
            _activeChanged.Clear();
            // Awaken takes only those that are active.
            Awaken(changed);
            foreach (var e in changed)
                if (!e.ActiveInHierarchy) OnEntityDeactivated(e);
        }
        finally
        {
            ReturnScratch(scratch);
        }
    }
}
