using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.Vehicles;

/// <summary>
/// A car level in miniature, with no gravity: a car (tagged "Car", no body of its own unless
/// asked for) far to the left, two wheels on wheel joints whose bodies are the car's parts, an
/// explosion centre at the origin, a wall far to the right, hidden win and lose panels, and two
/// effect templates that create entities named "Boom1" and "Boom2".
/// </summary>
internal sealed class CarRig
{
    public static readonly Vector2 CrashPoint = new(-29.5f, 0.25f);

    public CarRig(bool carHasBody = false)
    {
        Game.Physics.Gravity = Vector2.Zero;
        CarEntity = T.Create("Car", -30, 0, "Car");
        if (carHasBody) CarBody = AddBody(CarEntity, BodyType.Dynamic);
        CarCollider = CarEntity.AddComponent<BoxCollider>();
        LeftWheel = Wheel("LeftWheel", -31);
        RightWheel = Wheel("RightWheel", -29);
        Centre = T.Create("Centre", 0, 0);
        Wall = T.Create("Wall", 30, 0, "Wall");
        WallCollider = Wall.AddComponent<BoxCollider>();
        WinPanel = T.Create("WinPanel");
        WinPanel.SetActive(false);
        LosePanel = T.Create("LosePanel");
        LosePanel.SetActive(false);

        Car = CarEntity.AddComponent<Car>();
        Car.leftWheelJoint = LeftWheel.GetComponent<WheelJoint>();
        Car.rightWheelJoint = RightWheel.GetComponent<WheelJoint>();
        Car.carParts = new Body?[] { LeftWheel.GetComponent<Body>(), null, RightWheel.GetComponent<Body>() };
        Car.effect1Template = Template.FromCode("boom1", g => g.CreateEntity("Boom1"));
        Car.effect2Template = Template.FromCode("boom2", g => g.CreateEntity("Boom2"));
        Car.loca = Centre;
        Car.clear = WinPanel;
        Car.lose = LosePanel;
    }

    public TestGame T { get; } = new();
    public Game Game => T.Game;
    public Entity CarEntity { get; }
    public Body? CarBody { get; }
    public BoxCollider CarCollider { get; }
    public Car Car { get; }
    public Entity LeftWheel { get; }
    public Entity RightWheel { get; }
    public Entity Centre { get; }
    public Entity Wall { get; }
    public BoxCollider WallCollider { get; }
    public Entity WinPanel { get; }
    public Entity LosePanel { get; }

    public WheelJoint LeftJoint => LeftWheel.GetComponent<WheelJoint>()!;
    public WheelJoint RightJoint => RightWheel.GetComponent<WheelJoint>()!;

    /// <summary>Entities of that name in the running scene.</summary>
    public List<Entity> Named(string name) => Game.Entities.Where(e => e.Name == name && !e.IsDestroyed).ToList();

    /// <summary>A static entity with a box collider and a tag, far from everything.</summary>
    public Collider Obstacle(string tag, float x = 30, float y = 5)
    {
        var e = T.Create(tag + "Obstacle", x, y, tag);
        return e.AddComponent<BoxCollider>();
    }

    /// <summary>Delivers the beginning of a contact between the car and <paramref name="touched"/>, at <see cref="CrashPoint"/>.</summary>
    public void Touch(Collider touched, Vector2? point = null) =>
        T.DeliverContactBegin(CarEntity, new Contact(touched, CarCollider, point ?? CrashPoint, default, 1));

    /// <summary>Delivers the car's entering a trigger.</summary>
    public void Enter(Collider trigger) => T.DeliverTriggerEnter(CarEntity, trigger);

    public static Body AddBody(Entity e, BodyType type, float mass = 1f)
    {
        var body = e.AddComponent<Body>();
        body.bodyType = type;
        body.mass = mass;
        body.gravityScale = 0f;
        body.angularDamping = 0f;
        return body;
    }

    private Entity Wheel(string name, float x)
    {
        var wheel = T.Create(name, x, -0.5f);
        AddBody(wheel, BodyType.Kinematic);
        wheel.AddComponent<CircleCollider>().radius = 0.25f;
        wheel.AddComponent<WheelJoint>();
        return wheel;
    }
}
