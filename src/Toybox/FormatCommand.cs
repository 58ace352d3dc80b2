using Toybox.Engine.Content;

namespace Toybox;

/// <summary>
/// <c>toybox format [--check] [FILE...]</c>: content files rewritten in the house style, or with
/// <c>--check</c> only named when they differ from it. A folder stands for the JSON files under it;
/// without files: every JSON file of the content folder except the generated schemas.
/// </summary>
internal static class FormatCommand
{
    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        // A folder named stands for its JSON files.
        var files = options.FormatFiles.SelectMany(f => Directory.Exists(f) ? ContentFiles(f) : [f]).ToList();
        if (options.FormatFiles.Count == 0)
        {
            var contentDir = ContentLocator.Find(options.ContentDir);
            if (contentDir is null || !Directory.Exists(contentDir))
            {
                stderr.WriteLine($"toybox: no content folder found{(options.ContentDir is null ? "" : $" at {options.ContentDir}")}");
                return ExitCodes.CannotStart;
            }
            files = ContentFiles(contentDir);
        }
        int differ = 0, broken = 0;
        foreach (var file in files)
        {
            var shown = Shown(file);
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"toybox: {shown}: cannot be read ({(e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message)})");
                broken++;
                continue;
            }
            string styled;
            try
            {
                styled = HouseStyle.Format(System.Text.Encoding.UTF8.GetString(bytes), shown);
            }
            catch (ContentException e)
            {
                foreach (var line in e.Errors) stderr.WriteLine($"toybox: {line}");
                broken++;
                continue;
            }
            var styledBytes = System.Text.Encoding.UTF8.GetBytes(styled);
            if (bytes.AsSpan().SequenceEqual(styledBytes)) continue;
            differ++;
            if (options.FormatCheck)
            {
                stdout.WriteLine($"{shown}: not in the house style");
                continue;
            }
            try
            {
                // Written beside the file and moved over it, so a failed write leaves the old text whole.
                var temporary = file + ".format-tmp";
                File.WriteAllBytes(temporary, styledBytes);
                File.Move(temporary, file, overwrite: true);
                stdout.WriteLine($"formatted {shown}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"toybox: {shown}: cannot be written ({e.Message})");
                broken++;
            }
        }
        if (options.FormatCheck && differ > 0)
            stdout.WriteLine($"{differ} of {files.Count} file(s) differ from the house style; toybox format rewrites them");
        else if (options.FormatCheck)
            stdout.WriteLine($"{files.Count - broken} file(s) in the house style");
        else
            stdout.WriteLine($"{files.Count} file(s), {differ} rewritten");
        return broken > 0 || (options.FormatCheck && differ > 0) ? ExitCodes.CannotStart : ExitCodes.Ok;
    }

    /// <summary>Every JSON file under <paramref name="contentDir"/>, in a fixed order; the schemas are generated and left alone.</summary>
    internal static List<string> ContentFiles(string contentDir)
    {
        var schema = Path.Combine(Path.GetFullPath(contentDir), "schema") + Path.DirectorySeparatorChar;
        var files = Directory.EnumerateFiles(contentDir, "*.json", SearchOption.AllDirectories)
            .Where(f => !Path.GetFullPath(f).StartsWith(schema, StringComparison.Ordinal))
            .ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private static string Shown(string file)
    {
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, file);
        return relative.StartsWith("..", StringComparison.Ordinal) ? file : relative;
    }
}
