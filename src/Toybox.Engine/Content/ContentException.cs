namespace Toybox.Engine.Content;

/// <summary>
/// Bad level data: names the file (relative to the content root), the place in it (a JSON path
/// such as <c>$.entities[2].components[0].radius</c>, with the line when known) and what was
/// expected. One load may find several problems; <see cref="Errors"/> lists them all, one line each.
/// </summary>
public sealed class ContentException : Exception
{
    /// <summary>One problem at one place of one file.</summary>
    public ContentException(string file, string location, string problem)
        : this(new[] { Format(file, location, problem) })
    {
    }

    /// <summary>Several problems, one line each; the message is the first, with a count of the rest.</summary>
    public ContentException(IReadOnlyList<string> errors)
        : base(errors.Count switch
        {
            0 => "bad content",
            1 => errors[0],
            _ => $"{errors[0]} (and {errors.Count - 1} more)",
        })
    {
        Errors = errors;
    }

    /// <summary>Every problem found, one line each: "file: location: problem".</summary>
    public IReadOnlyList<string> Errors { get; }

    /// <summary>The one-line form "file: location: problem" (location left out when empty).</summary>
    public static string Format(string file, string location, string problem) =>
        string.IsNullOrEmpty(location) ? $"{file}: {problem}" : $"{file}: {location}: {problem}";
}
