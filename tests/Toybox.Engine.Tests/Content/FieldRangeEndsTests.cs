using System.Globalization;
using System.Numerics;
using System.Reflection;
using Toybox.Testing;
using Toybox.Engine.Content;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Content;

/// <summary>
/// The field ranges are safety bounds: a value at either end of a range, loaded from level data
/// onto a moving body (or beside one), leaves every body finite and the run without an error line.
/// </summary>
public class FieldRangeEndsTests
{
    /// <summary>Every row of the table at both ends, on every concrete component its row covers.</summary>
    public static TheoryData<string, string, string, double> Ends()
    {
        var data = new TheoryData<string, string, string, double>();
        var components = typeof(Component).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract).ToList();
        foreach (var (type, field, range) in FieldRanges.All)
        {
            // A nested record (the joints' motor) is set through the components that hold one.
            var holders = type == typeof(JointMotor)
                ? components.Where(c => c.GetField("motor")?.FieldType == typeof(JointMotor))
                : components.Where(c => c == type || c.IsSubclassOf(type));
            foreach (var component in holders)
                foreach (double end in new[] { range.Min, range.Max })
                    data.Add(component.Name, type.Name, field, double.IsInfinity(end) ? Math.CopySign(float.MaxValue, end) : end);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Ends))]
    public void AValueAtEitherEndOfItsRangeKeepsTheWorldFiniteAndTheRunFreeOfErrors(string component, string declaredBy, string field, double end)
    {
        using var content = new ContentFolder();
        content.Scenes("Ends").Write("scenes/Ends.json", Scene(component, declaredBy, field, end));
        var test = new TestGame(scenes: new ContentSceneSource(content.Directory, ContentFolder.Registry));
        test.Game.LoadScene("Ends");
        Assert.True(test.Game.ActiveScene?.Name == "Ends", $"{component}.{field} = {end} did not load: {string.Join("\n", test.Errors)}");
        for (int frame = 1; frame <= 180; frame++)
        {
            test.Step();
            foreach (var e in test.Game.Entities)
            {
                if (e.GetComponent<Body>() is not { IsDestroyed: false } body) continue;
                var p = e.Transform.Position;
                var v = body.Velocity;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(body.AngularVelocity),
                    $"{component}.{field} = {end}: '{e.Name}' is at {p}, moving at {v} and {body.AngularVelocity} deg/s in frame {frame}");
            }
        }
        Assert.True(test.Errors.Count == 0, $"{component}.{field} = {end}: {string.Join("\n", test.Errors)}");
    }

    /// <summary>The engine's component type of this short name, in whichever folder's namespace it is.</summary>
    private static Type EngineType(string name) => typeof(Component).Assembly.GetTypes().Single(t => t.Name == name && !t.IsNested);

    /// <summary>
    /// A dynamic box thrown along the ground and hung from a static anchor; the value under test is
    /// set on the component that carries it: the box's body or collider, a joint to the anchor, the
    /// camera, the world's settings, or a picture or sound component beside the box.
    /// </summary>
    private static string Scene(string component, string declaredBy, string field, double end)
    {
        var declaring = EngineType(declaredBy);
        var fieldType = declaring.GetField(field, BindingFlags.Public | BindingFlags.Instance)!.FieldType;
        string value = fieldType == typeof(int) ? ((long)end).ToString(CultureInfo.InvariantCulture)
            : fieldType == typeof(Vector2) ? $"[{N(end)}, {N(end)}]"
            : fieldType == typeof(Vector3) ? $"[{N(end)}, {N(end)}, {N(end)}]"
            : N(end);
        string tested = declaredBy == nameof(JointMotor)
            ? $"\"type\": \"{component}\", \"connectedBody\": \"@Anchor\", \"useMotor\": true, \"motor\": {{ \"{field}\": {value} }}"
            : $"\"type\": \"{component}\", \"{field}\": {value}";
        var subject = new List<string>();
        var camera = "{ \"type\": \"Camera\" }";
        var world = "";
        switch (component)
        {
            case "Body":
                subject.Add($"{{ {tested}{(field == "startVelocity" ? "" : ", \"startVelocity\": [3, 0]")}{(field == "startAngularVelocity" ? "" : ", \"startAngularVelocity\": 90")} }}");
                subject.Add("{ \"type\": \"BoxCollider\" }");
                break;
            case "Camera":
                camera = $"{{ {tested} }}";
                goto default;
            case "PhysicsSettings":
                world = $", {{ \"name\": \"World\", \"components\": [{{ {tested} }}] }}";
                goto default;
            default:
                subject.Add("{ \"type\": \"Body\", \"startVelocity\": [3, 0], \"startAngularVelocity\": 90 }");
                bool collider = typeof(Collider).IsAssignableFrom(EngineType(component));
                if (!collider) subject.Add("{ \"type\": \"BoxCollider\" }");
                if (component is not ("Camera" or "PhysicsSettings"))
                {
                    if (component is "TextLabel" or "Button" or "UiPanel") subject.Add("{ \"type\": \"UiRect\" }");
                    subject.Add(component.EndsWith("Joint", StringComparison.Ordinal) && declaredBy != nameof(JointMotor)
                        ? $"{{ {tested}, \"connectedBody\": \"@Anchor\" }}"
                        : $"{{ {tested} }}");
                }
                break;
        }
        return $$"""
            { "name": "Ends", "entities": [
              { "name": "Camera", "components": [{{camera}}] },
              { "name": "Ground", "position": [0, -2], "components": [{ "type": "BoxCollider", "size": [40, 1] }] },
              { "name": "Anchor", "position": [0, 3], "components": [{ "type": "Body", "bodyType": "Static" }] },
              { "name": "Subject", "position": [0, 0], "components": [{{string.Join(", ", subject)}}] }{{world}}
            ] }
            """;
    }

    private static string N(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}
