using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// The car of a car level, on its main entity (tagged "Car"). It waits with its motors off until
/// <see cref="isCarMove"/> is set, then drives on both wheel motors at every physics step. A
/// contact with an entity tagged "Wall" or "Player" wrecks it once: the level is lost, the car's
/// pieces turn dynamic, a first effect appears at the contact point, every body in the explosion
/// radius is pushed away, and three seconds later the lose panel and a second effect appear.
/// Entering a trigger tagged "Goal" before the crash shows the win panel; it does not stop the car.
/// </summary>
/// <remarks>
/// Spin: a wrecked car's own body is given <see cref="rotationTorque"/> as an angular impulse every
/// frame for <see cref="SpinSeconds"/> after the crash, so the wreck tumbles briefly as it is thrown
/// and then falls under the physics alone. The spin starts with the crash and is ended by a
/// routine; a car whose own entity has no body does not spin. The impulse is per frame, so the
/// designer's torque should be tuned to the car body's inertia.
/// </remarks>
[Doc("The car of a car level, on its main entity (tagged \"Car\", with the chassis Body): it waits with its motors off until the starter sets isCarMove, then drives both wheel joints at motorSpeed with at most 10,000 newton-metres of motor torque each. A \"Wall\" or \"Player\" touching the car's own body (its entity and colliders without a body of their own, not the wheels) wrecks it: the crash explosion pushes every body within explosionRadius, the car's body spins for one second, and three seconds after the crash lose shows and effect2Template appears. Entering a \"Goal\" trigger before a crash shows clear.", Group = "Vehicles")]
[ReactsToTag("Wall", "touching the car's own body wrecks the car (once); the wheels do not count")]
[ReactsToTag("Player", "the same as \"Wall\"")]
[ReactsToTag("Goal", "entering a trigger with this tag before a crash shows the clear panel")]
[ReactsToTag("Car", "the tag the car's own entity must carry: the starter finds it by this tag")]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Its routine bodies hold nothing to release; each run's end disposes them.")]
public sealed class Car : Behaviour
{
    /// <summary>How long a wrecked car spins, seconds.</summary>
    private const float SpinSeconds = 1f;

    [Doc("Joint of the left wheel; its motor drives the car.")]
    public WheelJoint? leftWheelJoint;

    [Doc("Joint of the right wheel.")]
    public WheelJoint? rightWheelJoint;

    [Doc("Motor speed given to both wheel joints; its sign picks the direction.", Unit = "degrees per second")]
    public float motorSpeed = -1000f;

    [Doc("Bodies of the car's pieces (chassis, wheels, loose parts), made dynamic when the car starts and when it crashes, so that static or kinematic parts fall apart; empty elements are passed over.")]
    public Body?[]? carParts;

    [Doc("Effect created at the crash point at once.")]
    public Template? effect1Template;

    [Doc("Effect created at the crash point three seconds after the crash.")]
    public Template? effect2Template;

    [Doc("Radius of the crash explosion.", Unit = "world units")]
    public float explosionRadius = 5f;

    [Doc("Strength of the crash explosion: the impulse at distance 1 (falls off with the square of the distance).", Unit = "newton-seconds")]
    public float explosionForce = 1000f;

    [Doc("\"Location\": the entity whose position is the centre of the crash explosion (the car itself, or a child at its middle); every body within explosionRadius of it is pushed away.")]
    public Entity? loca;

    [Doc("The car drives while true. The starter (CarMove) sets it when the car lands on it; leave it false unless the car should drive from the first frame.")]
    public bool isCarMove;

    [Doc("The win (\"level clear\") panel, an inactive entity set active when the car enters a trigger tagged \"Goal\" before any crash.")]
    public Entity? clear;

    [Doc("The lose panel, an inactive entity set active three seconds after the crash.")]
    public Entity? lose;

    [Doc("Angular impulse given to the wrecked car's own body every frame for a second after the crash, counter-clockwise positive.", Unit = "newton-metre-seconds")]
    public float rotationTorque = 200f;

    private bool isHit;
    private bool isLose;
    private bool isSpinning;
    private Body? spinBody;

    /// <inheritdoc />
    protected override void OnPhysicsStep()
    {
        if (isCarMove)
        {
            MoveCar(motorSpeed);
            SetRigidbodiesToDynamic();
        }
        else
        {
            StopCar();
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!isSpinning) return;
        if (spinBody is null || spinBody.IsDestroyed) return;
        spinBody.AddTorque(rotationTorque, ForceMode.Impulse);
    }

    /// <inheritdoc />
    protected override void OnContactBegin(Contact contact)
    {
        var tag = contact.Other.Tag;
        bool crash = (tag == "Wall" && !isHit) || (tag == "Player" && !isHit);
        if (!crash) return;
        isLose = true;
        SetRigidbodiesToDynamic();
        var p = contact.FirstPoint;
        Instantiate(Required.Value(effect1Template, nameof(effect1Template)), new Vector3(p.X, p.Y, 0f), Quaternion.Identity);
        var centre = Required.Of(loca, nameof(loca)).Transform.Position;
        Explode(new Vector2(centre.X, centre.Y));
        StartSpin();
        StartRoutine(_delayedEffect.For(p));
        isHit = true;
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Tag == "Goal" && !isLose) Required.Of(clear, nameof(clear)).SetActive(true);
    }

    /// <summary>Gives both wheel joints a motor of <paramref name="speed"/> degrees per second and switches it on.</summary>
    private void MoveCar(float speed)
    {
        var motor = new JointMotor { motorSpeed = speed, maxMotorTorque = 10000f };
        Required.Of(leftWheelJoint, nameof(leftWheelJoint)).motor = motor;
        Required.Of(rightWheelJoint, nameof(rightWheelJoint)).motor = motor;
        leftWheelJoint!.useMotor = true;
        rightWheelJoint!.useMotor = true;
    }

    /// <summary>Switches both motors off; the wheels roll freely.</summary>
    private void StopCar()
    {
        Required.Of(leftWheelJoint, nameof(leftWheelJoint)).useMotor = false;
        Required.Of(rightWheelJoint, nameof(rightWheelJoint)).useMotor = false;
    }

    /// <summary>Makes every listed car piece dynamic, in order; empty or destroyed elements are passed over.</summary>
    private void SetRigidbodiesToDynamic()
    {
        foreach (var part in Required.Value(carParts, nameof(carParts)))
            if (part is { IsDestroyed: false }) part.bodyType = BodyType.Dynamic;
    }

    // The colliders the crash finds, in a list of its own made with it: the crash makes no array for them.
    private readonly List<Collider> _found = new(32);

    /// <summary>
    /// Pushes the body of every collider overlapping the explosion circle away from
    /// <paramref name="center"/> with an impulse of <see cref="explosionForce"/> / r², once per
    /// collider. Only a body on the collider's own entity counts; a body within 0.00001 of the
    /// centre has no direction and is not pushed.
    /// </summary>
    private void Explode(Vector2 center)
    {
        _found.Clear();
        Game.Physics.OverlapCircle(center, explosionRadius, _found);
        foreach (var collider in _found)
        {
            if (collider.IsDestroyed || collider.Entity.IsDestroyed) continue;
            var body = collider.Entity.GetComponent<Body>();
            if (body is null) continue;
            var d = body.Position - center;
            float r = d.Length();
            if (r <= 0.00001f) continue;
            float magnitude = explosionForce / (r * r);
            body.AddForce(d / r * magnitude, ForceMode.Impulse);
        }
    }

    /// <summary>Starts the wreck's short spin on the car's own body, if it has one.</summary>
    private void StartSpin()
    {
        spinBody = GetComponent<Body>();
        if (spinBody is null) return;
        isSpinning = true;
        StartRoutine(_endSpin.For(SpinSeconds));
    }

    // The crash's two routines, kept with the car: a crash starts them without allocating.
    private readonly AfterSeconds _endSpin;
    private readonly DelayedEffect _delayedEffect;

    /// <summary>Makes the car with its crash's routines.</summary>
    public Car()
    {
        _endSpin = new AfterSeconds(this, () => isSpinning = false);
        _delayedEffect = new DelayedEffect(this);
    }

    /// <summary>Three seconds after the crash: shows the lose panel, then the second effect where the crash was.</summary>
    private sealed class DelayedEffect(Car car) : RoutineBody(car)
    {
        private Vector2 _location;

        /// <summary>Sets the next run's crash point.</summary>
        public DelayedEffect For(Vector2 location)
        {
            _location = location;
            return this;
        }

        protected override bool Next(out Wait wait)
        {
            wait = Wait.Seconds(3f);
            if (Steps == 0) return true;
            Required.Of(car.lose, nameof(lose)).SetActive(true);
            car.Instantiate(Required.Value(car.effect2Template, nameof(effect2Template)), new Vector3(_location.X, _location.Y, 0f), Quaternion.Identity);
            return false;
        }
    }
}
