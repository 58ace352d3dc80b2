namespace Morquill.SDKManagement.Runtime;

/// <summary>The bridge to the Android runtime: static methods of its classes, methods and fields of its objects.</summary>
public interface IAndroidBridge
{
    /// <summary>The current activity of the game's Android player.</summary>
    IJavaObject CurrentActivity { get; }

    /// <summary>Calls the static method <paramref name="method"/> (no arguments) of the class <paramref name="className"/>.</summary>
    T CallStatic<T>(string className, string method);
}

/// <summary>An object of the Android runtime.</summary>
public interface IJavaObject
{
    /// <summary>Calls <paramref name="method"/> (no arguments) on the object.</summary>
    T Call<T>(string method);

    /// <summary>Reads the field <paramref name="field"/> of the object.</summary>
    T Get<T>(string field);
}

/// <summary>Raised by the bridge when the Android runtime cannot answer.</summary>
public sealed class JavaBridgeException(string message) : Exception(message);

/// <summary>
/// A local Android runtime that knows just enough to answer the device's country and time zone,
/// from this machine (LC_ALL, LC_MESSAGES or LANG for the country; the local time zone).
/// </summary>
public sealed class AndroidBridgeStandIn : StandIn, IAndroidBridge
{
    /// <summary>The country code the locale reports; the machine's by default.</summary>
    public string Country { get; set; } = MachineCountry();

    /// <summary>The time-zone id the runtime reports; the machine's by default.</summary>
    public string TimeZoneId { get; set; } = TimeZoneInfo.Local.Id;

    /// <summary>When false, every call fails as on a device without the runtime.</summary>
    public bool Available { get; set; } = true;

    /// <summary>The regions <see cref="PlaceIn"/> knows by name, with a country and a time zone of each.</summary>
    public static readonly IReadOnlyDictionary<string, (string Country, string TimeZone)> NamedRegions =
        new Dictionary<string, (string, string)>(StringComparer.OrdinalIgnoreCase)
        {
            ["EU"] = ("DE", "Europe/Berlin"),
            ["UK"] = ("GB", "Europe/London"),
            ["US"] = ("US", "America/New_York"),
        };

    /// <summary>
    /// Makes the device report itself in <paramref name="region"/>: a named region (EU, UK, US),
    /// or a two-letter country code with the time zone "Etc/UTC". Throws <see cref="ArgumentException"/>
    /// for anything else.
    /// </summary>
    public void PlaceIn(string region)
    {
        ArgumentNullException.ThrowIfNull(region);
        if (NamedRegions.TryGetValue(region, out var place)) (Country, TimeZoneId) = place;
        else if (region.Length == 2 && char.IsAsciiLetter(region[0]) && char.IsAsciiLetter(region[1])) (Country, TimeZoneId) = (region.ToUpperInvariant(), "Etc/UTC");
        else throw new ArgumentException($"a region is EU, UK, US or a two-letter country code, not '{region}'", nameof(region));
    }

    /// <inheritdoc />
    protected override string Sdk => "Android";

    /// <inheritdoc />
    protected override string DisplayName => "Android bridge";

    /// <inheritdoc />
    public IJavaObject CurrentActivity
    {
        get
        {
            Answer("currentActivity");
            return new Node(this, "android.app.Activity");
        }
    }

    /// <inheritdoc />
    public T CallStatic<T>(string className, string method)
    {
        Answer($"{className}.{method}()");
        if (className == "java.util.TimeZone" && method == "getDefault") return As<T>(new Node(this, "java.util.TimeZone"), method);
        throw new JavaBridgeException($"no static method {className}.{method}()");
    }

    private void Answer(string call)
    {
        Record(call);
        if (!Available) throw new JavaBridgeException($"the Android runtime is not available ({call})");
    }

    private static T As<T>(object value, string what) =>
        value is T t ? t : throw new JavaBridgeException($"{what} gives {value.GetType().Name}, not {typeof(T).Name}");

    private static string MachineCountry()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(value)) continue;
            // "en_US.UTF-8" or "de_DE@euro": the country is the part after '_'.
            var end = value.AsSpan().IndexOfAny('.', '@');
            var locale = end < 0 ? value : value[..end];
            var underscore = locale.IndexOf('_');
            if (underscore >= 0 && underscore + 1 < locale.Length) return locale[(underscore + 1)..];
        }
        return "";
    }

    /// <summary>An object of the local runtime, known by its class name.</summary>
    private sealed class Node(AndroidBridgeStandIn bridge, string className) : IJavaObject
    {
        public T Call<T>(string method)
        {
            bridge.Answer($"{className}.{method}()");
            object? result = (className, method) switch
            {
                ("android.app.Activity", "getApplicationContext") => new Node(bridge, "android.content.Context"),
                ("android.content.Context", "getResources") => new Node(bridge, "android.content.res.Resources"),
                ("android.content.res.Resources", "getConfiguration") => new Node(bridge, "android.content.res.Configuration"),
                ("java.util.Locale", "getCountry") => bridge.Country,
                ("java.util.TimeZone", "getID") => bridge.TimeZoneId,
                _ => null,
            };
            return result is null ? throw new JavaBridgeException($"no method {className}.{method}()") : As<T>(result, method);
        }

        public T Get<T>(string field)
        {
            bridge.Answer($"{className}.{field}");
            if (className == "android.content.res.Configuration" && field == "locale") return As<T>(new Node(bridge, "java.util.Locale"), field);
            throw new JavaBridgeException($"no field {className}.{field}");
        }
    }
}
