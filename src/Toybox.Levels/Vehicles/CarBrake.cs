using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Brings a car to rest once its level is won: from the first frame in which the level's outcome
/// is a win, it eases the car's <see cref="Car.motorSpeed"/> down to 0 over
/// <see cref="brakeSeconds"/>, so the wheel motors that drove the car hold it still. With
/// <see cref="whenLostElsewhere"/> it does the same once an outcome component has lost the level
/// (a wheel torn off, the car out of its area): a car that has lost so drives on otherwise, and
/// could reach its goal under the lose panel. A car's own crash is its own business and changes
/// nothing here. The car's own behaviour runs on unchanged; before an outcome nothing happens.
/// </summary>
[Doc("Brings the car to a gentle stop in the goal once the level is won, by easing Car's motorSpeed to 0 (the motors then hold the wheels); with whenLostElsewhere also once an outcome component has lost the level (not the car's own crash). Nothing changes before an outcome.", Group = "Vehicles")]
public sealed class CarBrake : Behaviour
{
    [Doc("The car braked; empty takes the Car on this entity.")]
    public Car? car;

    [Doc("Time from the win to a standstill.", Unit = "seconds")]
    public float brakeSeconds = 0.5f;

    [Doc("Also brake once an outcome component (LoseOnJointBreak, OutOfBounds, a timer) has lost the level, so the car does not drive on into its goal under the lose panel.")]
    public bool whenLostElsewhere;

    private bool _braking;
    private float _from;
    private float _time;

    /// <inheritdoc />
    protected override void OnStart() => car ??= GetComponent<Car>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (car is not { IsDestroyed: false } c) return;
        if (!_braking)
        {
            if (LevelResult.Decided(this) != Outcome.Win && !(whenLostElsewhere && LevelResult.Claimed(this) == Outcome.Lose)) return;
            _braking = true;
            _from = c.motorSpeed;
        }
        if (_time > brakeSeconds) return;
        _time += Time.FrameTime;
        float left = brakeSeconds > 0f ? MathF.Max(0f, 1f - _time / brakeSeconds) : 0f;
        c.motorSpeed = _from * left;
    }
}
