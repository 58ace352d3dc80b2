using System.Text.Json;
using Json.Schema;

namespace Toybox.Tests;

/// <summary>
/// Holds level files against the level-file schemas the way an editor does, through a complete
/// JSON-schema validator, so that every keyword a schema uses is checked.
/// </summary>
internal static class SchemaValidation
{
    /// <summary>
    /// Used for the level file only; the schema itself is parsed strictly.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Every place where the file's text breaks the schema's text, one line each:
    /// <c>$.path.to.value: keyword: message</c>.
    /// </summary>
    public static List<string> Problems(string schemaText, string fileText)
    {
        var schema = JsonSchema.FromText(schemaText, new BuildOptions { SchemaRegistry = new SchemaRegistry() });
        using var file = JsonDocument.Parse(fileText, Lenient);
        var results = schema.Evaluate(file.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.Hierarchical });
        var errors = new List<string>();
        Collect(results, errors);
        if (!results.IsValid && errors.Count == 0) errors.Add("$: the file does not meet the schema");
        return errors;
    }

    // The failures that make the file invalid: a failed "if" only picks a branch, so its own
    // failures are no problem of the file's.
    private static void Collect(EvaluationResults node, List<string> errors)
    {
        if (node.IsValid || node.EvaluationPath.ToString().EndsWith("/if", StringComparison.Ordinal)) return;
        int before = errors.Count;
        foreach (var (keyword, message) in node.Errors ?? new Dictionary<string, string>())
            errors.Add($"{Path(node.InstanceLocation.ToString())}: {(keyword.Length == 0 ? "false" : keyword)}: {message}");
        foreach (var child in node.Details ?? []) Collect(child, errors);
        if (errors.Count > before) return;
        // A "not" whose schema matched, or a "oneOf" with more than one match, fails with no message
        // of its own: name the keyword of the subschemas that decided it.
        var keywords = (node.Details ?? []).Select(child => Keyword(child.EvaluationPath.ToString())).Where(k => k != "if").Distinct();
        foreach (var keyword in keywords)
            errors.Add($"{Path(node.InstanceLocation.ToString())}: {keyword}: the value does not meet it");
    }

    // "/allOf/0/oneOf/1" names the keyword "oneOf"; "/allOf/0/not" names "not".
    private static string Keyword(string evaluationPath)
    {
        var parts = evaluationPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return "$";
        return int.TryParse(parts[^1], out _) && parts.Length > 1 ? parts[^2] : parts[^1];
    }

    // A JSON pointer ("/entities/0/components/1/motorSped") as the JSON path the loader's messages use.
    private static string Path(string pointer)
    {
        var at = "$";
        foreach (var part in pointer.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = part.Replace("~1", "/", StringComparison.Ordinal).Replace("~0", "~", StringComparison.Ordinal);
            at += int.TryParse(name, out _) ? $"[{name}]" : $".{name}";
        }
        return at;
    }
}
