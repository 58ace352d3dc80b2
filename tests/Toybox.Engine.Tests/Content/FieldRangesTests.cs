/*
 * Checks the FieldRanges table against the classes it describes, and the lookups and setter that
 * rely on it. Reflection walks every row to prove that the field exists, is numeric and starts
 * inside its own range. Problem returns null for an acceptable value, so Assert.Null means
 * accepted here.
 */
using System.Reflection;
using Toybox.Engine.Content;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Content;

public class FieldRangesTests
{
    [Fact]
    public void EveryRowNamesANumericFieldOfItsClassWhoseDefaultLiesInTheRange()
    {
        foreach (var (type, field, range) in FieldRanges.All)
        {
            var f = type.GetField(field, BindingFlags.Public | BindingFlags.Instance);
            Assert.True(f is not null, $"{type.Name} has no public field '{field}'");
            Assert.True(range.Min <= range.Max, $"{type.Name}.{field}: {range}");
            // An abstract declaring class is probed through one of its concrete subclasses.
            var concrete = type.IsAbstract ? type.Assembly.GetTypes().First(t => t.IsSubclassOf(type) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null) : type;
            // A field's default exists only on an instance, so one is created to read it from.
            var probe = Activator.CreateInstance(concrete)!;
            var value = f.GetValue(probe);
            Assert.True(value is float or double or int or System.Numerics.Vector2 or System.Numerics.Vector3, $"{type.Name}.{field} is a {f.FieldType.Name}");
            Assert.True(FieldRanges.Problem(type, field, value) is null, $"{type.Name}.{field}: its default {value} lies outside {range}");
        }
    }

    [Fact]
    public void ABaseClassRowCoversItsSubclassesAndTheEndsAreIncluded()
    {
        Assert.Equal(FieldRanges.Find(typeof(Collider), "friction"), FieldRanges.Find(typeof(CircleCollider), "friction"));
        Assert.Null(FieldRanges.Problem(typeof(Body), "mass", 0.001f));
        Assert.Null(FieldRanges.Problem(typeof(Body), "mass", 1e5f));
        Assert.NotNull(FieldRanges.Problem(typeof(Body), "mass", 0f));
        // An enum field can have no row, since the first test demands numeric ones, and a field
        // without a row raises no problem.
        Assert.Null(FieldRanges.Problem(typeof(Body), "bodyType", BodyType.Static));
    }

    [Fact]
    public void GravitySetFromCodeOutsideItsRangeIsRefused()
    {
        var game = new Game();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => game.Physics.Gravity = new System.Numerics.Vector2(0, -1e30f));
        Assert.Contains("from -1000 to 1000", e.Message);
        // The refused value must not stick, so the setter has to check before it stores.
        Assert.Equal(PhysicsWorld.DefaultGravity, game.Physics.Gravity);
    }
}
