/*
 * Checks the component reference from several sides: that the game's components are documented,
 * that the generated files on disk and the output of the components command equal what the code
 * produces now, and that the shipped scenes and templates meet the schemas. One reference, built
 * from the game's registry, serves the tests as the expected side. The schema tests also feed in
 * small faulty scenes and look for the problem text that SchemaValidation should give. The two
 * behaviours at the end are samples for the documentation check.
 */
using Toybox.Engine.Content;
using Toybox.Engine.Runtime;

namespace Toybox.Tests;

/// <summary>The component reference and the level-file schemas: complete, and in step with the code.</summary>
[Collection(StartupStateCollection.Name)]
public class ComponentReferenceTests
{
    /// <summary>
    /// Built once, when the class is first used, and shared by its tests. If building it throws,
    /// the tests of this class fail with a type initialisation error.
    /// </summary>
    private static readonly ComponentReference Reference = ComponentReference.For(GameFactory.Registry());

    [Fact]
    public void EveryComponentOfTheGameIsDocumented()
    {
        Assert.True(Reference.Problems.Count == 0,
            "every component class needs [Doc(\"...\", Group = \"...\")] and every designer field [Doc(\"...\")]:\n"
            + string.Join("\n", Reference.Problems));
    }

    [Fact]
    public void TheGeneratedFilesAreInStepWithTheCode()
    {
        // Both sides come from the current code: the paths to check and the exact text that should
        // stand in them.
        foreach (var (path, expected) in ReferenceFiles.All(Reference, ProgramTests.ShippedContent))
        {
            // Line endings are evened out on the side of the file, so a checkout with CRLF does
            // not count as out of date. A missing file becomes a text that differs from the
            // expected one, and so fails with the same advice to regenerate.
            var actual = File.Exists(path) ? File.ReadAllText(path).Replace("\r\n", "\n") : "(missing)";
            Assert.True(actual == expected, $"{path} is out of date with the code; regenerate it with `{ReferenceFiles.Regenerate}`");
        }
    }

    [Fact]
    public void AnUndocumentedComponentOrFieldIsNamed()
    {
        // The registry is built over the test assembly, where the two sample behaviours at the end
        // of this source live, so the game's own components play no part.
        var reference = ComponentReference.For(new ComponentRegistry(typeof(Undocumented).Assembly));
        Assert.Contains(reference.Problems, p => p.StartsWith("Undocumented: no [Doc", StringComparison.Ordinal));
        Assert.Contains(reference.Problems, p => p.StartsWith("Undocumented.speed: no [Doc", StringComparison.Ordinal));
        // The comparison starts at the first letter, so problems of "Undocumented" do not match
        // "Documented"; this covers the documented class and its field.
        Assert.DoesNotContain(reference.Problems, p => p.StartsWith("Documented", StringComparison.Ordinal));
    }

    [Fact]
    public void TheReferenceShowsTypesDefaultsUnitsAndTags()
    {
        // Values of a real component are expected here, so a change to the group, default or unit
        // of Car's fields must be followed in this test.
        var car = Reference.Components.Single(c => c.Name == "Car");
        Assert.Equal("Vehicles", car.Group);
        var speed = car.Fields.Single(f => f.Name == "motorSpeed");
        Assert.Equal(("number", "-1000", "degrees per second"), (speed.TypeText, speed.DefaultText, speed.Unit));
        Assert.Equal("WheelJoint reference", car.Fields.Single(f => f.Name == "leftWheelJoint").TypeText);
        Assert.Contains(car.Tags, t => t.Tag == "Wall");
        var md = Reference.ToMarkdown();
        Assert.Contains("| `motorSpeed` | number | -1000 | degrees per second |", md);
        Assert.Contains("`LoadScene(sceneName: text)`", md);
        Assert.Contains("### JointMotor", md);
    }

    [Fact]
    public void ComponentsPrintsTheReferenceAndTheSchemas()
    {
        var (code, output, err) = ProgramTests.Run("components");
        Assert.True(code == 0, err);
        // Exact equality: the command may print nothing but the reference to standard output.
        Assert.Equal(Reference.ToMarkdown(), output);
        var (code2, schema, err2) = ProgramTests.Run("components", "--schema", "template");
        Assert.True(code2 == 0, err2);
        Assert.Equal(LevelSchema.Template(Reference), schema);
        // "level" is not a kind of schema, so the command must end with code 2 and name the kinds
        // it accepts.
        var (code3, _, err3) = ProgramTests.Run("components", "--schema", "level");
        Assert.Equal(2, code3);
        Assert.Contains("scene or template", err3);
    }

    [Fact]
    public void EveryShippedSceneAndTemplateNamesItsSchema()
    {
        // The text is searched as written, with one space after the colon. The path is relative to
        // the file's own folder, and both folders stand beside the schema folder.
        foreach (var (folder, schema) in new[] { ("scenes", LevelSchema.SceneFile), ("templates", LevelSchema.TemplateFile) })
            foreach (var file in Directory.GetFiles(Path.Combine(ProgramTests.ShippedContent, folder), "*.json"))
                Assert.True(File.ReadAllText(file).Contains($"\"$schema\": \"../schema/{schema}\""), $"{file} does not name ../schema/{schema}");
    }

    [Fact]
    public void EveryShippedSceneAndTemplateMeetsItsSchema()
    {
        // The schemas are made from the code and not read from disk, so this test does not depend
        // on the generated files being up to date.
        foreach (var (folder, schema) in new[] { ("scenes", LevelSchema.Scene(Reference)), ("templates", LevelSchema.Template(Reference)) })
            foreach (var file in Directory.GetFiles(Path.Combine(ProgramTests.ShippedContent, folder), "*.json"))
            {
                var problems = SchemaValidation.Problems(schema, File.ReadAllText(file));
                // At most ten problems per file are shown, since one mistake can set off many.
                Assert.True(problems.Count == 0, $"{file}:\n{string.Join("\n", problems.Take(10))}");
            }
    }

    /// <summary>
    /// Each case makes one mistake and expects the property with the keyword that refuses it: the
    /// misspelt motorSped is met by "false", a text in place of a number by "type", an unknown name
    /// by "enum".
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Car", "motorSped": 5 }""", "motorSped: false")]
    [InlineData("""{ "type": "Car", "motorSpeed": "fast" }""", "motorSpeed: type")]
    [InlineData("""{ "type": "Body", "bodyType": "Floaty" }""", "bodyType: enum")]
    [InlineData("""{ "type": "Camera", "background": "#12345" }""", "background: pattern")]
    [InlineData("""{ "type": "Goal", "enabled": "yes" }""", "enabled: type")]
    [InlineData("""{ "type": "NoSuchThing" }""", "type: enum")]
    public void TheSceneSchemaFlagsWhatTheLoaderRefuses(string component, string expected)
    {
        // With two dollar signs single braces are plain JSON, and the doubled ones insert the
        // component.
        var scene = $$"""{ "name": "S", "entities": [ { "name": "E", "components": [ {{component}} ] } ] }""";
        var problems = SchemaValidation.Problems(LevelSchema.Scene(Reference), scene);
        Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal)), $"expected \"{expected}\" among: {string.Join("; ", problems)}");
    }

    /// <summary>
    /// The text meets both branches of oneOf, where exactly one may match. In the third case it
    /// passes "if" and its 4 characters fall short of 9; in the last, true is no string and goes to
    /// "else", which wants a number.
    /// </summary>
    [Theory]
    [InlineData("""{ "not": { "type": "string" } }""", "\"text\"", "not")]
    [InlineData("""{ "oneOf": [ { "type": "string" }, { "minLength": 2 } ] }""", "\"text\"", "oneOf")]
    [InlineData("""{ "if": { "type": "string" }, "then": { "minLength": 9 }, "else": { "type": "number" } }""", "\"text\"", "minLength")]
    [InlineData("""{ "if": { "type": "string" }, "then": { "minLength": 1 }, "else": { "type": "number" } }""", "true", "type")]
    public void EveryKeywordOfASchemaIsHeldAgainstTheFile(string schema, string file, string keyword)
    {
        var problems = SchemaValidation.Problems("""{ "$schema": "http://json-schema.org/draft-07/schema#", "allOf": [ """ + schema + " ] }", file);
        // The colons on both sides make sure the keyword itself is reported, and not just a word
        // somewhere in the message.
        Assert.True(problems.Any(p => p.Contains($": {keyword}:", StringComparison.Ordinal)), $"expected a \"{keyword}\" problem among: {string.Join("; ", problems)}");
        // The number 5 fails "if", takes "else" and meets it, so a failed condition by itself must
        // not be reported.
        Assert.Empty(SchemaValidation.Problems("""{ "$schema": "http://json-schema.org/draft-07/schema#", "if": { "type": "string" }, "then": { "minLength": 1 }, "else": { "type": "number" } }""", "5"));
    }

    [Theory]
    [InlineData("""{ "template": "car", "overrides": { ":Car": { "motorSpeed": -500 }, "LeftWheel:CircleCollider": { "friction": 2 }, "": { "tag": "Car" } } }""", null)]
    [InlineData("""{ "template": "car", "overrides": { ":Car": { "motorSped": -500 } } }""", "motorSped: false")]
    [InlineData("""{ "template": "car", "overrides": { "BlastPoint": { "positon": [0, 1] } } }""", "positon: false")]
    public void TheSchemaKnowsInstanceOverrides(string entity, string? expected)
    {
        // The keys of the cases name a component after a colon, as in ":Car" or
        // "LeftWheel:CircleCollider"; those without a colon set values of an entity, such as its
        // tag.
        var scene = $$"""{ "name": "S", "level": { "title": "S", "group": "Cars" }, "entities": [ {{entity}} ] }""";
        var problems = SchemaValidation.Problems(LevelSchema.Scene(Reference), scene);
        // Null stands for a valid entity, and then the whole scene around it must be free of
        // problems too.
        if (expected is null) Assert.Empty(problems);
        else Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal)), $"expected \"{expected}\" among: {string.Join("; ", problems)}");
    }
}

/// <summary>A component without docs, for the check that finds it.</summary>
public sealed class Undocumented : Behaviour
{
    /// <summary>Only an XML comment, which the reference cannot read.</summary>
    public float speed;
}

/// <summary>A documented one beside it.</summary>
[Doc("Does nothing.", Group = "Test")]
public sealed class Documented : Behaviour
{
    /// <summary>A field.</summary>
    [Doc("A number.", Unit = "seconds")]
    public float delay;
}
