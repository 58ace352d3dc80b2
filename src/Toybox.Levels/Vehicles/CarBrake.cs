using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// Brings a car to rest once its level is won: from the first frame in which the level's outcome
/// is a win, it eases the car's <see cref="Car.motorSpeed"/> down to 0 over
/// <see cref="brakeSeconds"/>, so the wheel motors that drove the car hold it still. The car's own
/// behaviour runs on unchanged (a crash still wrecks it); before a win nothing happens.
/// </summary>
[Doc("Brings the car to a gentle stop in the goal once the level is won, by easing Car's motorSpeed to 0 (the motors then hold the wheels). Nothing changes before a win.", Group = "Vehicles")]
public sealed class CarBrake : Behaviour
{
    [Doc("The car braked; empty takes the Car on this entity.")]
    public Car? car;

    [Doc("Time from the win to a standstill.", Unit = "seconds")]
    public float brakeSeconds = 0.5f;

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
            if (LevelResult.Decided(this) != Outcome.Win) return;
            _braking = true;
            _from = c.motorSpeed;
        }
        if (_time > brakeSeconds) return;
        _time += Time.FrameTime;
        float left = brakeSeconds > 0f ? MathF.Max(0f, 1f - _time / brakeSeconds) : 0f;
        c.motorSpeed = _from * left;
    }
}
