/*
 * Reads the Markdown documents as plain text and compares them with values taken from the running
 * code: the usage text, the constants of ExitCodes and the files on disk. FirstColumn extracts
 * table cells, and the generated regexes at the end pick out commands, options and links. Most
 * checks compare by set difference or gather a list, so a failure names the entries at fault. The
 * paths hang on Root, the folder that holds the shipped content.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Toybox.Tests;

/// <summary>
/// The documents that restate the code say what the code says: the options and exit codes of
/// docs/command-line.md against the program's usage text and exit codes, and every link of README.md
/// and docs/ to a file of the repository.
/// </summary>
public partial class DocsTests
{
    /// <summary>
    /// The trailing separator has to go first: the directory name of "repo/content/" is
    /// "repo/content", not "repo".
    /// </summary>
    private static string Root => Path.GetDirectoryName(Path.GetFullPath(ProgramTests.ShippedContent).TrimEnd(Path.DirectorySeparatorChar))!;

    private static string Doc(string name) => File.ReadAllText(Path.Combine(Root, "docs", name));

    // The first-column cells of the table that follows the heading line "| <first> | ...".
    private static List<string> FirstColumn(string markdown, string first)
    {
        // Reading stops at the first line after the heading that isn't a table row, so a later
        // table can't add cells.
        var rows = new List<string>();
        bool inTable = false;
        foreach (var line in markdown.Split('\n'))
        {
            if (line.StartsWith($"| {first} |", StringComparison.Ordinal)) { inTable = true; continue; }
            if (!inTable) continue;
            if (!line.StartsWith('|')) break;
            if (line.StartsWith("|---", StringComparison.Ordinal)) continue;
            // A row starts with a bar, so Split yields an empty string first and the first cell
            // has index 1.
            rows.Add(line.Split('|')[1].Trim());
        }
        return rows;
    }

    [Fact]
    public void TheOptionsTableListsEveryOptionOfTheUsageTextAndNoOther()
    {
        var text = LaunchOptions.Usage;
        // The slice starts at "options:", so options shown in the command lines above it don't
        // count.
        var usage = OptionName().Matches(text[text.IndexOf("options:", StringComparison.Ordinal)..]).Select(m => m.Value).Where(o => o != "--help").ToHashSet();
        // One cell may name several options, hence SelectMany.
        var documented = FirstColumn(Doc("command-line.md"), "option").SelectMany(cell => OptionName().Matches(cell).Select(m => m.Value)).ToHashSet();
        Assert.True(documented.Count > 0, "docs/command-line.md has no options table (a row '| option | meaning |')");
        Assert.Empty(usage.Except(documented).Order());
        Assert.Empty(documented.Except(usage).Order());
    }

    [Fact]
    public void EveryCommandOfTheUsageTextIsDocumented()
    {
        var text = LaunchOptions.Usage;
        // This takes the other half of the usage text, before "options:", and keeps the word after
        // "toybox" on a line.
        var commands = CommandName().Matches(text[..text.IndexOf("options:", StringComparison.Ordinal)]).Select(m => m.Groups[1].Value).ToHashSet();
        var doc = Doc("command-line.md");
        Assert.Empty(commands.Where(c => !doc.Contains($"-- {c}", StringComparison.Ordinal)).Order());
    }

    [Fact]
    public void TheExitCodeTableListsEveryExitCodeOnce()
    {
        // IsLiteral keeps the constants only; the cast unboxes, so a constant of a type other than
        // int would throw here.
        var codes = typeof(ExitCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (int)f.GetRawConstantValue()!).Order().ToList();
        var rows = FirstColumn(Doc("command-line.md"), "code").Select(int.Parse).ToList();
        // Sorted lists are compared, not sets, so a code with two rows in the table fails too.
        Assert.Equal(codes, rows.Order().ToList());
    }

    [Fact]
    public void EveryLinkOfTheDocumentsNamesAFileThatExists()
    {
        var documents = Directory.GetFiles(Path.Combine(Root, "docs"), "*.md").Append(Path.Combine(Root, "README.md"));
        var broken = new List<string>();
        foreach (var document in documents)
            foreach (Match link in LocalLink().Matches(File.ReadAllText(document)))
            {
                // "page.md#part" is checked as "page.md"; a link to a heading of the same page,
                // "#part", leaves nothing and is skipped.
                var target = link.Groups[1].Value.Split('#')[0];
                if (target.Length == 0) continue;
                // A relative link counts from the folder of the document it stands in, not from
                // the repository root.
                var path = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(document)!, target));
                if (!File.Exists(path) && !Directory.Exists(path)) broken.Add($"{Path.GetRelativePath(Root, document)}: {link.Value}");
            }
        Assert.Empty(broken);
    }

    [GeneratedRegex(@"^\s*toybox ([a-z]+)", RegexOptions.Multiline)]
    private static partial Regex CommandName();

    [GeneratedRegex(@"--[a-z][a-z-]*")]
    private static partial Regex OptionName();

    // A Markdown link whose target is not a web address.
    [GeneratedRegex(@"\]\((?!https?:|mailto:)([^)\s]+)\)")]
    private static partial Regex LocalLink();
}
