using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kalvoren.App.Tools.Audit;

/// <summary>One element that breaks a rule in one state of one run.</summary>
public sealed record LayoutViolation(string Rule, string State, string Language, string Persona, string Element, float Measured, float Limit, string View);

/// <summary>
/// What the layout audit checked and found over its runs. A violation is kept once per rule, state,
/// language, persona and element, with the worst measure over the views it was seen in.
/// </summary>
public sealed class LayoutAuditReport
{
    private readonly Dictionary<(string, string, string, string, string), LayoutViolation> violations = new();
    private readonly List<LayoutViolation> order = new();

    /// <summary>The text size every run was judged at.</summary>
    public TextSize TextSize { get; init; }

    /// <summary>The palette every run was judged in.</summary>
    public ColourVision ColourVision { get; init; }

    public int States { get; private set; }
    public int Labels { get; private set; }
    public int Targets { get; private set; }
    /// <summary>Runs that could not walk the whole path (each names where it stopped).</summary>
    public List<string> Incomplete { get; } = new();

    public IReadOnlyList<LayoutViolation> Violations => order;

    public void CountState() => States++;
    public void CountLabels(int n) => Labels += n;
    public void CountTargets(int n) => Targets += n;

    /// <summary>Records a violation; <paramref name="lowerIsWorse"/> says which measure is the worse one.</summary>
    public void Add(LayoutViolation v, bool lowerIsWorse = true)
    {
        var key = (v.Rule, v.State, v.Language, v.Persona, v.Element);
        if (violations.TryGetValue(key, out var seen))
        {
            var worse = lowerIsWorse ? v.Measured < seen.Measured : v.Measured > seen.Measured;
            if (!worse) return;
            order[order.IndexOf(seen)] = v;
        }
        else order.Add(v);
        violations[key] = v;
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("textSize", LearnerSettings.Name(TextSize));
            json.WriteString("palette", LearnerSettings.Name(ColourVision));
            json.WriteStartObject("checked");
            json.WriteNumber("states", States);
            json.WriteNumber("labels", Labels);
            json.WriteNumber("targets", Targets);
            json.WriteEndObject();
            json.WriteStartArray("violations");
            foreach (var v in order)
            {
                json.WriteStartObject();
                json.WriteString("rule", v.Rule);
                json.WriteString("state", v.State);
                json.WriteString("language", v.Language);
                json.WriteString("persona", v.Persona);
                json.WriteString("element", v.Element);
                json.WriteNumber("measured", MathF.Round(v.Measured, 2));
                json.WriteNumber("limit", v.Limit);
                json.WriteString("view", v.View);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("incomplete");
            foreach (var run in Incomplete) json.WriteStringValue(run);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>A few lines for the console: the counts, then the violations by rule and the first of each.</summary>
    public string Summary(int examplesPerRule = 5)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"Layout audit at text size {LearnerSettings.Name(TextSize)}, palette {LearnerSettings.Name(ColourVision)}: {States} states, {Labels} labels, {Targets} targets checked; {order.Count} violations");
        if (Incomplete.Count > 0) sb.Append(CultureInfo.InvariantCulture, $"; {Incomplete.Count} runs incomplete");
        foreach (var group in order.GroupBy(v => v.Rule))
        {
            sb.Append(CultureInfo.InvariantCulture, $"\n  {group.Key}: {group.Count()}");
            foreach (var v in group.Take(examplesPerRule))
                sb.Append(CultureInfo.InvariantCulture, $"\n    {v.State} · {v.Language} · {v.Persona} · {v.Element}: {v.Measured:0.##} (limit {v.Limit:0.##}, {v.View})");
        }
        foreach (var run in Incomplete) sb.Append("\n  incomplete: ").Append(run);
        return sb.ToString();
    }
}
