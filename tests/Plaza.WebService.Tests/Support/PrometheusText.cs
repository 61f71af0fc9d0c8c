/*
 * Parses a metrics page into samples and declared types, then answers lookups by name and labels.
 * Parse goes line by line: comments go to ReadComment, which fills the types, and other lines to
 * ReadSample, which walks the line with one index. Value wants exactly one match and throws
 * otherwise, while Sum adds up however many there are. Nothing checks that a sample has a TYPE
 * line, so a test that cares has to look in Types.
 */
using System.Globalization;
using System.Text;

namespace Plaza.WebService.Tests.Support;

/// <summary>
/// A strict reader of the Prometheus text exposition format (version 0.0.4): every line is a HELP or TYPE comment
/// or a sample "name{label="value",...} value"; anything else fails the read.
/// </summary>
public sealed class PrometheusText
{
    /// <summary>
    /// A list, because one name occurs with many label sets. A repeated sample is kept here and
    /// shows up when Value finds two matches.
    /// </summary>
    private readonly List<(string Name, IReadOnlyDictionary<string, string> Labels, double Value)> samples = [];
    private readonly Dictionary<string, string> types = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Types => types;

    public static PrometheusText Parse(string text)
    {
        var parsed = new PrometheusText();
        foreach (string line in text.Split('\n'))
        {
            // Text that ends with a line break leaves an empty last piece after the split.
            if (line.Length == 0) continue;
            if (line.StartsWith('#')) parsed.ReadComment(line);
            else parsed.samples.Add(ReadSample(line));
        }
        return parsed;
    }

    /// <summary>The value of the one sample of that name whose labels include the given ones.</summary>
    public double Value(string name, params (string Label, string Value)[] labels)
    {
        // The given labels may be a subset: asking for a="1" also matches a sample with a="1" and
        // b="2". With no labels given, the name alone decides.
        var matching = samples.Where(s => s.Name == name && labels.All(l => s.Labels.TryGetValue(l.Label, out string? v) && v == l.Value)).ToList();
        return matching.Count == 1 ? matching[0].Value : throw new KeyNotFoundException($"{matching.Count} samples of {name} match");
    }

    /// <summary>The sum over every sample of that name whose labels include the given ones (0 when none).</summary>
    public double Sum(string name, params (string Label, string Value)[] labels) =>
        samples.Where(s => s.Name == name && labels.All(l => s.Labels.TryGetValue(l.Label, out string? v) && v == l.Value)).Sum(s => s.Value);

    private void ReadComment(string line)
    {
        // The limit of 4 keeps a HELP text with spaces whole: "# HELP up Is it up" gives "#",
        // "HELP", "up" and "Is it up".
        string[] parts = line.Split(' ', 4);
        if (parts.Length >= 3 && parts[1] == "TYPE")
        {
            // A TYPE line without a type becomes an empty string, which the next check refuses.
            string type = parts.Length == 4 ? parts[3] : "";
            if (type is not ("counter" or "gauge" or "histogram" or "summary" or "untyped")) throw new FormatException("bad TYPE: " + line);
            if (!types.TryAdd(parts[2], type)) throw new FormatException("second TYPE for " + parts[2]);
        }
        else if (parts.Length < 3 || parts[1] != "HELP")
        {
            throw new FormatException("bad comment: " + line);
        }
    }

    /// <summary>
    /// For 'up{job="x"} 1' the index stops at the brace after "up", reads "job", skips the equals
    /// sign and quote, collects "x", passes the closing quote and brace, and must then stand on the
    /// space before the value.
    /// </summary>
    private static (string, IReadOnlyDictionary<string, string>, double) ReadSample(string line)
    {
        int i = 0;
        while (i < line.Length && (char.IsAsciiLetterOrDigit(line[i]) || line[i] is '_' or ':')) i++;
        // Colons and digits are allowed in a name, but a digit may not come first.
        if (i == 0 || char.IsAsciiDigit(line[0])) throw new FormatException("bad metric name: " + line);
        string name = line[..i];
        var labels = new Dictionary<string, string>(StringComparer.Ordinal);
        if (i < line.Length && line[i] == '{')
        {
            i++;
            while (line[i] != '}')
            {
                int start = i;
                while (char.IsAsciiLetterOrDigit(line[i]) || line[i] == '_') i++;
                string label = line[start..i];
                if (label.Length == 0 || line[i] != '=' || line[i + 1] != '"') throw new FormatException("bad label: " + line);
                i += 2;
                var value = new StringBuilder();
                while (line[i] != '"')
                {
                    // An escaped quote must be taken here as a pair, or the loop would end the
                    // value at it.
                    if (line[i] == '\\')
                    {
                        i++;
                        value.Append(line[i] switch { 'n' => '\n', '\\' => '\\', '"' => '"', _ => throw new FormatException("bad escape: " + line) });
                    }
                    else value.Append(line[i]);
                    i++;
                }
                i++;
                if (!labels.TryAdd(label, value.ToString())) throw new FormatException("label twice: " + line);
                // The loop tests for the closing brace again after a comma, so a trailing comma as
                // in {a="1",} is accepted.
                if (line[i] == ',') i++;
                else if (line[i] != '}') throw new FormatException("bad label list: " + line);
            }
            i++;
        }
        if (i >= line.Length || line[i] != ' ') throw new FormatException("no value: " + line);
        // A sample may carry a timestamp after its value, so two parts are allowed; the second is
        // neither read nor checked.
        string[] rest = line[(i + 1)..].Split(' ');
        if (rest.Length > 2) throw new FormatException("too many fields: " + line);
        // The format's spellings of infinity are not ones that double.Parse reads in the invariant
        // culture, so they are mapped by hand.
        double number = rest[0] switch
        {
            "+Inf" => double.PositiveInfinity,
            "-Inf" => double.NegativeInfinity,
            "NaN" => double.NaN,
            _ => double.Parse(rest[0], NumberStyles.Float, CultureInfo.InvariantCulture),
        };
        return (name, labels, number);
    }
}
