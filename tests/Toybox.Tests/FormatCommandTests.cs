/*
 * Checks the formatter at two levels: HouseStyle.Format called directly on text, and the format
 * command run through ProgramTests.Run and judged by its exit code, its output and the files it
 * leaves on disk. The direct tests parse the text before and after formatting, compare the two
 * trees with SameData, and format the result again to see that it no longer moves. The command
 * tests write OneNumberALine into a Scratch folder and expect --check to report without writing,
 * and a plain format to rewrite.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Toybox.Engine.Content;

namespace Toybox.Tests;

/// <summary><c>toybox format</c>: the house style over the shipped content and over files written another way.</summary>
[Collection(StartupStateCollection.Name)]
public class FormatCommandTests
{
    /// <summary>
    /// The parser's defaults throw on a comment or a trailing comma. Skipped comments leave no
    /// trace in the tree, so text written back from it has none.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Out of style twice over: the position array is spread over lines, and 8.950000000000001
    /// carries a digit the formatter drops.
    /// </summary>
    private const string OneNumberALine = """
        {
          "name": "Sprawl",
          "entities": [
            {
              "name": "Plank",
              "position": [
                8.950000000000001,
                -2.5
              ]
            }
          ]
        }
        """;

    /// <summary>A folder of its own for one test, deleted after it.</summary>
    private sealed class Scratch : IDisposable
    {
        /// <summary>
        /// The folder exists as soon as the object does, and the GUID keeps tests from sharing one.
        /// </summary>
        public readonly string Dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "toybox-format-" + Guid.NewGuid().ToString("N"))).FullName;

        public void Dispose() => Directory.Delete(Dir, recursive: true);
    }

    [Fact]
    public void TheShippedContentIsInTheHouseStyle()
    {
        var (code, output, err) = ProgramTests.Run("format", "--check");
        Assert.True(code == 0, output + err);
    }

    /// <summary>
    /// Every shipped file, spread out one value a line as a serializer writes it, comes back in one
    /// layout whatever it started from, and means the same as before.
    /// </summary>
    [Fact]
    public void EveryShippedFileSpreadOutFormatsIdempotentlyToTheSameData()
    {
        foreach (var file in FormatCommand.ContentFiles(ProgramTests.ShippedContent))
        {
            var shipped = File.ReadAllText(file);
            // The indented writer puts each array element on its own line and, coming from the
            // tree, loses the shipped comments.
            var spread = JsonNode.Parse(shipped, documentOptions: Lenient)!.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            var styled = HouseStyle.Format(spread, file);
            Assert.True(styled == HouseStyle.Format(styled, file), $"{file}: a second format changed the text");
            // Strict parsing is enough here: the spread text has neither comments nor trailing
            // commas, and its styled form must not gain any.
            Assert.True(SameData(JsonNode.Parse(spread), JsonNode.Parse(styled)), $"{file}: the format changed the data");
            // The shipped layout and the spread one must meet in the same text. Only the shipped
            // one can still hold comments, so they are taken out before comparing.
            Assert.Equal(StripComments(HouseStyle.Format(shipped, file)), styled);
        }
    }

    /// <summary>The same tree, keys in the same order, numbers the same float values.</summary>
    private static bool SameData(JsonNode? a, JsonNode? b) => (a, b) switch
    {
        (JsonObject x, JsonObject y) => x.Count == y.Count && x.Zip(y).All(p => p.First.Key == p.Second.Key && SameData(p.First.Value, p.Second.Value)),
        (JsonArray x, JsonArray y) => x.Count == y.Count && x.Zip(y).All(p => SameData(p.First, p.Second)),
        (JsonValue x, JsonValue y) when x.GetValueKind() == JsonValueKind.Number && y.GetValueKind() == JsonValueKind.Number =>
            SameNumber(double.Parse(x.ToJsonString(), CultureInfo.InvariantCulture), double.Parse(y.ToJsonString(), CultureInfo.InvariantCulture)),
        _ => JsonNode.DeepEquals(a, b),
    };

    /// <summary>
    /// Lets rounding noise pass but not a real change: 8.950000000000001 and 8.95 are the same
    /// float and both print as 8.95 at 15 digits. 8.95 and 8.95000001 also share a float, but their
    /// 15-digit texts differ, so they count as changed.
    /// </summary>
    private static bool SameNumber(double a, double b) =>
        (float)a == (float)b && a.ToString("G15", CultureInfo.InvariantCulture) == b.ToString("G15", CultureInfo.InvariantCulture);

    [Fact]
    public void BrokenCopiesOfShippedFilesAreRefusedByNameOrFormatIdempotentlyKeepingTheirData()
    {
        var mutator = new Toybox.Fuzz.Mutator(ProgramTests.ShippedContent, seed: 11);
        // The default depth limit is 64. A broken copy nested deeper that Format accepts would
        // otherwise throw in the comparison below instead of being compared.
        var deep = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 1000 };
        // Gathered over all 24 copies, so one failing run reports each bad case.
        var problems = new List<string>();
        for (int i = 0; i < 24; i++)
        {
            using var scratch = new Scratch();
            var made = mutator.Make(i, scratch.Dir, allowHuge: false);
            var text = File.ReadAllText(Path.Combine(scratch.Dir, made.File));
            string styled;
            try
            {
                styled = HouseStyle.Format(text, made.File);
            }
            catch (ContentException e)
            {
                // A refusal is a valid outcome only if its message opens with the file's name. Any
                // other exception type is not caught and fails the test.
                if (!e.Message.StartsWith(made.File + ": ", StringComparison.Ordinal)) problems.Add($"{made}: {e.Message}");
                continue;
            }
            if (HouseStyle.Format(styled, made.File) != styled) problems.Add($"{made}: a second format changed the text");
            if (!SameData(JsonNode.Parse(text, documentOptions: deep), JsonNode.Parse(styled, documentOptions: deep))) problems.Add($"{made}: the data changed");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Removing comments can change what fits the layout, so the bare tree is written out compactly
    /// and formatted afresh rather than cut out of the styled text.
    /// </summary>
    private static string StripComments(string styled) =>
        HouseStyle.Format(JsonNode.Parse(styled, documentOptions: Lenient)!.ToJsonString());

    [Fact]
    public void CheckNamesAFileOutOfStyleAndLeavesItWhileFormatRewritesIt()
    {
        using var scratch = new Scratch();
        var dir = scratch.Dir;
        var sprawl = Path.Combine(dir, "Sprawl.json");
        var tidy = Path.Combine(dir, "Tidy.json");
        File.WriteAllText(sprawl, OneNumberALine);
        // Same data as the sprawling file, already styled, so it doubles as the expected result of
        // formatting that one.
        File.WriteAllText(tidy, HouseStyle.Format(OneNumberALine));

        var (code, output, _) = ProgramTests.Run("format", "--check", sprawl, tidy);
        Assert.Equal(1, code);
        Assert.Contains("Sprawl.json: not in the house style", output);
        Assert.DoesNotContain("Tidy.json", output);
        // With --check the file must keep its text, even though it was reported.
        Assert.Equal(OneNumberALine, File.ReadAllText(sprawl));

        (code, output, _) = ProgramTests.Run("format", sprawl, tidy);
        Assert.Equal(0, code);
        Assert.Equal(File.ReadAllText(tidy), File.ReadAllText(sprawl));
        Assert.Contains("[8.95, -2.5]", File.ReadAllText(sprawl));
        Assert.Equal(0, ProgramTests.Run("format", "--check", sprawl, tidy).Code);
    }

    [Fact]
    public void WithoutFilesEveryJsonFileOfTheContentFolderButTheSchemasIsFormatted()
    {
        using var scratch = new Scratch();
        var dir = scratch.Dir;
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "schema"));
        File.WriteAllText(Path.Combine(dir, "scenes", "A.json"), OneNumberALine);
        // Two trailing commas, one in the array and one in the object: both must be accepted and
        // then removed.
        File.WriteAllText(Path.Combine(dir, "scenes.json"), "{\"scenes\": [\"A\",],}");
        // Out of style on purpose: if the schema folder were visited, the check would name this
        // file and the format would change it.
        File.WriteAllText(Path.Combine(dir, "schema", "scene.schema.json"), OneNumberALine);

        var (code, output, _) = ProgramTests.Run("format", "--check", "--content", dir);
        Assert.Equal(1, code);
        Assert.Contains("A.json: not in the house style", output);
        Assert.Contains("scenes.json: not in the house style", output);
        // Searching for the bare word works because the scratch path, a fixed prefix and hex
        // digits, cannot contain it.
        Assert.DoesNotContain("schema", output);
        (code, output, _) = ProgramTests.Run("format", "--check", Path.Combine(dir, "scenes"));
        // A folder given as an argument stands for the JSON files in it; scenes.json lies one
        // level up and stays out.
        Assert.Equal(1, code);
        Assert.Contains("A.json: not in the house style", output);
        Assert.DoesNotContain("scenes.json", output);

        Assert.Equal(0, ProgramTests.Run("format", "--content", dir).Code);
        Assert.Equal("{\"scenes\": [\"A\"]}\n", File.ReadAllText(Path.Combine(dir, "scenes.json")));
        Assert.Equal(OneNumberALine, File.ReadAllText(Path.Combine(dir, "schema", "scene.schema.json")));
        Assert.Equal(0, ProgramTests.Run("format", "--check", "--content", dir).Code);
    }

    [Fact]
    public void BrokenJsonGetsItsFileAndLineAndTheOtherFilesAreStillFormatted()
    {
        using var scratch = new Scratch();
        var dir = scratch.Dir;
        var broken = Path.Combine(dir, "Broken.json");
        var good = Path.Combine(dir, "Good.json");
        File.WriteAllText(broken, "{\n  \"a\": 1,\n  \"b\" 2\n}\n");
        File.WriteAllText(good, OneNumberALine);

        // The broken file comes first, so the good one is reached only if the command carries on
        // after a failure; the exit code must still be 1.
        var (code, _, err) = ProgramTests.Run("format", broken, good, Path.Combine(dir, "Missing.json"));
        Assert.Equal(1, code);
        Assert.Matches(@"Broken\.json: line 3, column \d+: malformed JSON", err);
        Assert.Contains("Missing.json: cannot be read (no such file)", err);
        // A file that cannot be parsed keeps its text.
        Assert.Equal("{\n  \"a\": 1,\n  \"b\" 2\n}\n", File.ReadAllText(broken));
        Assert.Equal(HouseStyle.Format(OneNumberALine), File.ReadAllText(good));
    }
}
