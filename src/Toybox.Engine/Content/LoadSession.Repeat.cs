using System.Globalization;
using System.Numerics;

namespace Toybox.Engine.Content;

/// <summary>
/// Rows of identical parts: an entry of an entity list with <c>"repeat": {"count": N, "step": [dx, dy], "first": 1}</c>
/// stands for N copies of itself, the k-th (from 0) at its position plus k steps and named with the
/// number first + k after its name ("Spike" gives "Spike1", "Spike2", ...), so every copy has its own path.
/// </summary>
internal sealed partial class LoadSession
{
    /// <summary>The most copies one entry may stand for.</summary>
    public const int MaxRepeat = 1000;

    /// <summary>One entry of an entity list (a scene's entities, an entity's children): an entity, or the row a repeat makes of it.</summary>
    private void ParseEntries(JNode item, FileContext ctx, List<EntityDef> into)
    {
        if (item.Kind != JKind.Object || item["repeat"] is not { } repeat)
        {
            if (ParseEntity(item, ctx, null) is { } single) into.Add(single);
            return;
        }
        if (!TryReadRepeat(repeat, ctx.File, out int count, out var step, out int first)) return;
        int errorsBefore = _errors.Count;
        for (int k = 0; k < count; k++)
        {
            // Each copy is parsed afresh, so its components and references are its own.
            var e = ParseEntity(item, ctx, null);
            if (e is null || _errors.Count > errorsBefore) return;
            var at = StepsOn(item["position"], e.Position, step, k);
            e.Name += (first + k).ToString(CultureInfo.InvariantCulture);
            e.Position = at;
            into.Add(e);
        }
    }

    private bool TryReadRepeat(JNode repeat, string file, out int count, out decimal[] step, out int first)
    {
        count = 0;
        step = [];
        first = 1;
        if (repeat.Kind != JKind.Object)
        {
            Fail(file, repeat, $"expected {{\"count\": N, \"step\": [dx, dy]}}, found {repeat.Describe()}");
            return false;
        }
        bool ok = true;
        foreach (var (key, value) in repeat.Properties!)
        {
            switch (key)
            {
                case "count":
                    if (TryWholeNumber(value, 1, MaxRepeat, out var n)) count = (int)n;
                    else ok = Refuse(file, value, $"expected a count of copies from 1 to {MaxRepeat}, found {value.Describe()}");
                    break;
                case "step":
                    if (TryVector(value, 2, 3, 0f, out _) && value.Items!.All(i => decimal.TryParse(i.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out _)))
                        step = value.Items!.Select(i => decimal.Parse(i.Text, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
                    else ok = Refuse(file, value, $"expected a step [dx, dy] or [dx, dy, dz] of finite numbers, found {value.Describe()}");
                    break;
                case "first":
                    if (TryWholeNumber(value, 0, int.MaxValue - MaxRepeat, out var f)) first = (int)f;
                    else ok = Refuse(file, value, $"expected the first copy's number (a whole number from 0), found {value.Describe()}");
                    break;
                default:
                    ok = Refuse(file, value, $"unknown repeat key \"{key}\" (expected count, step or first)");
                    break;
            }
        }
        if (repeat["count"] is null) ok = Refuse(file, repeat, "missing key \"count\" (how many copies)");
        if (repeat["step"] is null) ok = Refuse(file, repeat, "missing key \"step\" (from one copy to the next, [dx, dy])");
        return ok;
    }

    private bool Refuse(string file, JNode at, string problem)
    {
        Fail(file, at, problem);
        return false;
    }

    /// <summary>
    /// The position <paramref name="k"/> steps on, summed in decimal from the numbers as written, so a
    /// copy lands on exactly the float the same position typed out would give.
    /// </summary>
    private static Vector3 StepsOn(JNode? written, Vector3 start, decimal[] step, int k)
    {
        Span<float> result = stackalloc float[3];
        for (int axis = 0; axis < 3; axis++)
        {
            float from = axis == 0 ? start.X : axis == 1 ? start.Y : start.Z;
            decimal by = axis < step.Length ? step[axis] : 0m;
            decimal origin;
            if (written?.Items is { } items && axis < items.Count && decimal.TryParse(items[axis].Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var typed))
                origin = typed;
            else if (!float.IsFinite(from) || Math.Abs(from) > 1e20f)
            {
                result[axis] = from + (float)by * k;
                continue;
            }
            else origin = decimal.Parse(from.ToString("R", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
            result[axis] = float.Parse((origin + by * k).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        }
        return new Vector3(result[0], result[1], result[2]);
    }
}
