using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// What the outcome components share: the panel they show, an optional delay and sound, and the
/// rule that the first outcome of a level is its only one (<see cref="LevelResult"/>). A claim is
/// made at once when the event happens; the panel (and the sound) follow after <see cref="delay"/>.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Its routine bodies hold nothing to release; each run's end disposes them.")]
public abstract class OutcomeTrigger : Behaviour
{
    [Doc("The panel shown (set active) when this component decides the level: the level canvas's win or lose panel, inactive at the start.")]
    public Entity? panel;

    [Doc("Time from the event to the panel; the outcome is settled at the event, so nothing else can decide the level meanwhile.", Unit = "seconds")]
    public float delay;

    [Doc("Played (its clip) when the panel shows; optional.")]
    public AudioSource? sound;

    [Doc("An effect created where this entity stands when the event happens; optional.")]
    public Template? effect;

    private bool _claimed;

    /// <summary>The outcome this component decides.</summary>
    public abstract Outcome Kind { get; }

    /// <summary>True once this component has decided the level.</summary>
    public bool HasDecided => _claimed;

    /// <summary>
    /// True while <see cref="Decide(string)"/> would decide the level (nothing has yet): a check that runs
    /// every frame or on every contact asks this first, so that it builds no reason text once the
    /// level is settled.
    /// </summary>
    protected bool CanDecide => !_claimed && LevelResult.Decided(this) is null;

    /// <summary>The scene's outcome state is made as the scene loads, not at the first check in play.</summary>
    protected override void OnCreate() => LevelResult.Prepare(this);

    /// <summary>Decides the level (once, and only when nothing else has): the effect now, the panel and sound after the delay.</summary>
    protected void Decide(string why) => Decide(why, "", "");

    /// <summary>
    /// <see cref="Decide(string)"/> with the reason in parts read in a row ("Car", " entered ",
    /// "Goal"), so that the frame that decides puts no text together.
    /// </summary>
    protected void Decide(string first, string between, string second, string after = "")
    {
        if (_claimed || !LevelResult.TryClaim(this, Kind, first, between, second, after)) return;
        _claimed = true;
        if (effect is not null) Instantiate(effect, Transform.Position, System.Numerics.Quaternion.Identity);
        if (delay > 0f) StartRoutine(_showLater.For(delay));
        else Show();
    }

    /// <summary>True when <paramref name="entity"/> or the entity of the body it belongs to carries <paramref name="tag"/>.</summary>
    protected static bool Carries(Entity entity, Collider? collider, string tag)
    {
        if (entity.HasTag(tag)) return true;
        return collider?.AttachedBody is { IsDestroyed: false } body && body.Entity.HasTag(tag);
    }

    // The delayed panel's routine, kept with the component: a decision starts it without allocating.
    private readonly AfterSeconds _showLater;

    /// <summary>Makes the component with its delayed panel's routine.</summary>
    protected OutcomeTrigger() => _showLater = new AfterSeconds(this, Show);

    private void Show()
    {
        Required.Of(panel, nameof(panel)).SetActive(true);
        sound?.Play();
    }
}
