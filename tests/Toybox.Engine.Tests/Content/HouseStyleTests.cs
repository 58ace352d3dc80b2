/*
 * Pins down the text HouseStyle produces for content files: how numbers are written, when values
 * share a line, where comments stay and how errors are located. Most tests format a text and
 * compare the whole result, so a change to the layout rules shows up as a changed expected text.
 * Two properties matter beyond any single layout: formatting is stable when repeated, and a small
 * edit touches few lines, which keeps file differences readable.
 */
using Toybox.Engine.Content;

namespace Toybox.Engine.Tests.Content;

public class HouseStyleTests
{
    /// <summary>
    /// A number is rewritten only when its digits carry floating-point noise: 6.6499999999999995
    /// becomes 6.65, while 5.0, 1e-5 and 3.14159265358979 keep their exact text. A cleaned number
    /// comes out in plain decimals, so 1.0000000000000001e-5 turns into 0.00001 although a clean
    /// 1e-5 keeps its exponent.
    /// </summary>
    [Theory]
    [InlineData("8.950000000000001", "8.95")]
    [InlineData("0.30000000000000004", "0.3")]
    [InlineData("-2.2000000000000002", "-2.2")]
    [InlineData("2.0000000000000004", "2")]
    [InlineData("1.0000000000000001e-5", "0.00001")]
    [InlineData("12", "12")]
    [InlineData("-0", "-0")]
    [InlineData("12345678901234567890", "12345678901234567890")]
    [InlineData("5.0", "5.0")]
    [InlineData("1e-5", "1e-5")]
    [InlineData("0.1234567", "0.1234567")]
    [InlineData("3.14159265358979", "3.14159265358979")]
    [InlineData("6.6499999999999995", "6.65")]
    [InlineData("1.7777778", "1.7777778")]
    [InlineData("1e300", "1e300")]
    public void NumbersLoseTheirFloatNoiseAndNothingElse(string written, string styled) =>
        Assert.Equal(styled, HouseStyle.Number(written));

    [Fact]
    public void OneNumberALineBecomesShortVectorsAndSmallObjectsOnOneLine()
    {
        // The trailing commas belong to the test: Format accepts them in its input and leaves them
        // out of its output.
        const string sprawling = """
            {
              "name": "Bridge",
              "entities": [
                {
                  "name": "Plank",
                  "position": [
                    8.950000000000001,
                    -2.5
                  ],
                  "components": [
                    {
                      "type": "BoxCollider",
                      "size": [
                        2,
                        0.3
                      ],
                    },
                  ],
                },
              ],
            }
            """;
        // The blank last line of the literal stands for the final newline Format writes.
        // ReplaceLineEndings makes the comparison hold even when this source is checked out with
        // other line endings, since the output uses \n alone.
        Assert.Equal("""
            {
              "name": "Bridge",
              "entities": [{
                "name": "Plank", "position": [8.95, -2.5],
                "components": [{"type": "BoxCollider", "size": [2, 0.3]}]
              }]
            }

            """.ReplaceLineEndings("\n"), HouseStyle.Format(sprawling));
    }

    /// <summary>
    /// An object that does not fit on one line is broken, and its flat members then fill lines
    /// together. A list holding a single object hugs it, as in "components": [{, while the two
    /// children of Cannon each start on a line of their own. Wheel's children stay on one line
    /// because they fit.
    /// </summary>
    [Fact]
    public void LongValuesBreakWithFlatMembersSharingLinesAndALoneObjectHugged()
    {
        var sprite = """{"type": "SpriteRenderer", "shape": "RoundedBox", "size": [1.1, 0.9], "cornerRadius": 0.2, "color": "#5a5f68", "outlineColor": "#3d2c2e", "sortingOrder": 8}""";
        var text = $$"""{"entities": [{"name": "Cannon", "position": [-9.4, -3.4], "components": [{{sprite}}], "children": [{"name": "Muzzle"}, {"name": "Wheel", "tags": ["a", "b"], "children": [{"name": "Hub", "components": [{"type": "Body"}]}]}]}]}""";
        var styled = HouseStyle.Format(text);
        Assert.Equal("""
            {
              "entities": [{
                "name": "Cannon", "position": [-9.4, -3.4],
                "components": [{
                  "type": "SpriteRenderer", "shape": "RoundedBox", "size": [1.1, 0.9], "cornerRadius": 0.2,
                  "color": "#5a5f68", "outlineColor": "#3d2c2e", "sortingOrder": 8
                }],
                "children": [
                  {"name": "Muzzle"},
                  {
                    "name": "Wheel", "tags": ["a", "b"],
                    "children": [{"name": "Hub", "components": [{"type": "Body"}]}]
                  }
                ]
              }]
            }

            """.ReplaceLineEndings("\n"), styled);
        Assert.All(styled.Split('\n'), line => Assert.True(line.Length <= HouseStyle.Width, line));
    }

    /// <summary>
    /// The comment inside "mid" forces that object onto several lines although it is short, the
    /// blank line before "list" survives, and "zeta" stays ahead of "alpha" because keys are not
    /// sorted.
    /// </summary>
    [Fact]
    public void CommentsStayWhereTheyStandAndKeysKeepTheirOrder()
    {
        const string text = """
            // The puzzle in a sentence.
            // And a second line.
            {
              "zeta": 1,
              // Above alpha.
              "alpha": [1, 2], // beside alpha
              "mid": {"b": 1, "a": 2 /* inside */},

              "list": [
                3, // beside three
                4
                // before the end
              ]
            }
            // after everything
            """;
        Assert.Equal("""
            // The puzzle in a sentence.
            // And a second line.
            {
              "zeta": 1,
              // Above alpha.
              "alpha": [1, 2], // beside alpha
              "mid": {
                "b": 1, "a": 2 /* inside */
              },

              "list": [
                3, // beside three
                4
                // before the end
              ]
            }
            // after everything

            """.ReplaceLineEndings("\n"), HouseStyle.Format(text));
    }

    /// <summary>
    /// The rows cover trailing commas, a byte order mark with \r\n endings, a list too long for one
    /// line, escapes with empty values, and a list holding nothing but a comment. The first pass
    /// may change any of them; the second must find nothing left to do.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": [1, 2,],}")]
    [InlineData("\uFEFF{\r\n  \"a\": 1\r\n}\r\n")]
    [InlineData("{\"long\": [\"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\", \"bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb\", \"cc\", \"dddddddddddddddddddddddddddddddddddd\"]}")]
    [InlineData("{\"s\": \"tab\\tquote\\\" \\u00e9\", \"e\": {}, \"f\": [], \"n\": null, \"t\": true}")]
    [InlineData("[/* lone */]")]
    public void FormattingTwiceChangesNothingTheSecondTime(string text)
    {
        var once = HouseStyle.Format(text);
        Assert.Equal(once, HouseStyle.Format(once));
        Assert.DoesNotContain('\r', once);
        Assert.False(once.StartsWith('\uFEFF'));
    }

    [Fact]
    public void AnEditChangesOnlyItsOwnLines()
    {
        var lines = Enumerable.Range(0, 30).Select(i => $"{{\"name\": \"Spike{i}\", \"position\": [{i}, 0], \"components\": [{{\"type\": \"SpriteRenderer\", \"shape\": \"Triangle\"}}]}}");
        var before = HouseStyle.Format("{\"entities\": [" + string.Join(",", lines) + "]}");
        // The search text includes the opening bracket, so it matches Spike7 alone and not Spike17
        // or Spike27.
        var after = HouseStyle.Format(before.Replace("\"position\": [7, 0]", "\"position\": [7.5, 0]", StringComparison.Ordinal));
        var a = before.Split('\n');
        var b = after.Split('\n');
        // Equal line counts come first, because the comparison by index below means something only
        // while the lines still pair up.
        Assert.Equal(a.Length, b.Length);
        Assert.Single(Enumerable.Range(0, a.Length), i => a[i] != b[i]);
    }

    [Fact]
    public void ATreeMadeInCodeSavesUnderTheFilesLeadingCommentsAsTheTextWouldFormat()
    {
        const string file = "// Push Start: drop the crate.\n// Second line.\n{\"name\": \"L\", \"entities\": [{\"name\": \"A\", \"position\": [1, 2]}]}\n";
        // Parsing skips comments, so the tree has lost them. LeadingComments reads them from the
        // text, and they are handed back to Format beside the tree.
        var tree = System.Text.Json.Nodes.JsonNode.Parse(file, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        Assert.Equal(["// Push Start: drop the crate.", "// Second line."], HouseStyle.LeadingComments(file));
        Assert.Equal(HouseStyle.Format(file), HouseStyle.Format(tree, HouseStyle.LeadingComments(file)));
        // A comment given without slashes gets them added, whereas those above already had theirs
        // and were not doubled.
        Assert.StartsWith("// A new level.\n{", HouseStyle.Format(tree, ["A new level."]));
        Assert.Contains("\"Crème\"", HouseStyle.Format(new System.Text.Json.Nodes.JsonObject { ["name"] = "Crème" }));
    }

    [Fact]
    public void MalformedTextNamesTheFileAndLine()
    {
        // The colon is missing after "b", on the third line. The text is passed in directly, and
        // the second argument supplies the name that heads the message.
        var e = Assert.Throws<ContentException>(() => HouseStyle.Format("{\n  \"a\": 1,\n  \"b\" 2\n}", "scenes/Broken.json"));
        Assert.StartsWith("scenes/Broken.json: line 3", e.Message);
    }
}
