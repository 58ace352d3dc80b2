using System.Collections.Concurrent;
using System.Reflection;
using Toybox.Engine.Services;

namespace Toybox.Engine.Runtime;

/// <summary>
/// A script component. The engine calls its moments, and only those a class overrides:
/// <list type="bullet">
/// <item><see cref="OnCreate"/> when it comes alive (its entity active), before any <see cref="OnEnable"/> of the same build;</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/> when it or its entity is switched on or off;</item>
/// <item><see cref="OnStart"/> once, before its first frame;</item>
/// <item><see cref="OnPhysicsStep"/> before every physics step, then the contact moments and <see cref="OnJointBreak"/> after it;</item>
/// <item><see cref="OnPointerPressed"/>, <see cref="OnPointerHeld"/>, <see cref="OnPointerReleased"/> for presses on its entity's colliders;</item>
/// <item><see cref="OnFrame"/> every frame, <see cref="OnLateFrame"/> after every frame;</item>
/// <item><see cref="OnDestroy"/> once, when it or its entity is destroyed.</item>
/// </list>
/// An exception in a moment is logged (naming scene, entity, behaviour and, for a missing
/// reference, the field) and abandons the rest of that moment only. The physics moments
/// (OnContactBegin, OnContactStay, OnTriggerEnter, OnJointBreak) are declared beside the physics,
/// in Physics/Behaviour.Physics.cs, which delivers them: the runtime knows no contacts.
/// </summary>
public abstract partial class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, Moments> OverrideCache = new();
    private bool _enabled = true;

    internal enum State : byte
    {
        /// <summary>Attached; waiting for its entity to be active to be created.</summary>
        Attached,
        /// <summary><see cref="OnCreate"/> has run; <see cref="OnStart"/> is pending.</summary>
        Created,
        /// <summary><see cref="OnStart"/> has run; the behaviour takes part in the frame.</summary>
        Started,
        /// <summary><see cref="OnDestroy"/> has run.</summary>
        Destroyed,
    }

    internal State Lifecycle { get; set; } = State.Attached;

    /// <summary>True while <see cref="OnEnable"/> has run without a matching <see cref="OnDisable"/>.</summary>
    internal bool IsEnabledNotified { get; set; }

    internal bool StartQueued { get; set; }

    internal Moments Overrides { get; private set; }

    internal int RunningRoutines;

    /// <summary>Whether the engine runs this behaviour's moments. Switching it calls <see cref="OnEnable"/> or <see cref="OnDisable"/> at once.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached) Game.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled, created, and its entity active in the hierarchy.</summary>
    public bool IsLive => _enabled && (Lifecycle is State.Created or State.Started) && IsAttached && Entity.ActiveInHierarchy && !IsDestroyRequested;

    /// <summary>The game's log.</summary>
    protected Log Log => Game.Log;

    /// <summary>The game's clock.</summary>
    protected Time Time => Game.Time;

    /// <summary>The game's random source.</summary>
    protected RandomSource Random => Game.Random;

    /// <summary>The input state of this frame.</summary>
    protected InputState Input => Game.Input;

    /// <summary>Called once when the behaviour comes alive.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Called once, before the behaviour's first frame.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Called every frame.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Called after every frame, once every behaviour's frame work and the routines have run.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>Called before every physics step.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Called in the frame the primary button goes down over one of its entity's colliders.</summary>
    protected internal virtual void OnPointerPressed() { }

    /// <summary>Called in every later frame of that press, wherever the pointer is.</summary>
    protected internal virtual void OnPointerHeld() { }

    /// <summary>Called when that press ends, wherever the pointer is.</summary>
    protected internal virtual void OnPointerReleased() { }

    /// <summary>Called when the behaviour becomes enabled and live.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Called when the behaviour stops being enabled and live.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Called once when the behaviour or its entity is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine owned by this behaviour; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => Game.Routines.Start(this, body);

    /// <summary>Stops a routine of this behaviour.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) Game.Routines.Stop(routine);
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines() => Game.Routines.StopAll(this);

    /// <summary>Creates an entity from a template at a position, with a rotation or none, without a parent.</summary>
    protected Entity Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion? rotation = null)
    {
        if (template is null) throw new MissingReferenceException("template is empty");
        return Game.Instantiate(template, position, rotation);
    }

    /// <summary>Creates an entity from a template at the template's own position and rotation, without a parent or under <paramref name="parent"/>.</summary>
    protected Entity Instantiate(Template template, Entity? parent = null)
    {
        if (template is null) throw new MissingReferenceException("template is empty");
        return Game.Instantiate(template, parent);
    }

    /// <summary>Asks for an entity to be destroyed at the end of the frame.</summary>
    protected void Destroy(Entity entity) => Game.Destroy(entity);

    /// <summary>Asks for a component to be removed at the end of the frame.</summary>
    protected void Destroy(Component component) => Game.Destroy(component);

    internal void ResolveOverrides() => Overrides = OverrideCache.GetOrAdd(GetType(), FindOverrides);

    private static Moments FindOverrides(Type type)
    {
        Moments m = Moments.None;
        foreach (Moments flag in Enum.GetValues<Moments>())
        {
            if (flag == Moments.None) continue;
            var method = type.GetMethod(flag.ToString(), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour))
                m |= flag;
        }
        return m;
    }
}

/// <summary>The moments a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum Moments
{
    None = 0,
    OnCreate = 1 << 0,
    OnStart = 1 << 1,
    OnFrame = 1 << 2,
    OnLateFrame = 1 << 3,
    OnPhysicsStep = 1 << 4,
    OnContactBegin = 1 << 5,
    OnContactStay = 1 << 6,
    OnTriggerEnter = 1 << 7,
    OnPointerPressed = 1 << 8,
    OnPointerHeld = 1 << 9,
    OnPointerReleased = 1 << 10,
    OnEnable = 1 << 11,
    OnDisable = 1 << 12,
    OnDestroy = 1 << 13,
    OnJointBreak = 1 << 14,
}
