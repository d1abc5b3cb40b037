/*
 * Parses a scraped metrics page into samples and declared types, and throws FormatException where
 * the text breaks the rules checked here. Parse takes the lines in order: ReadLine stores TYPE
 * declarations in _types and samples in _samples, with ReadLabels, ParseValue and FamilyOf doing
 * the parts of a sample line. The order matters, because a sample is accepted only if its type was
 * declared on an earlier line. Once the lines are read, CheckHistograms compares the samples with
 * each other, and tests then look figures up with Value.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Dashboard.Tests;

/// <summary>
/// A strict reader of the Prometheus text exposition format (version 0.0.4): HELP and TYPE comments,
/// samples with escaped label values, float values. Anything else is a parse error, so a test fails
/// on output a scraper would reject.
/// </summary>
public sealed partial class PrometheusText
{
    private static readonly HashSet<string> Types = new() { "counter", "gauge", "histogram", "summary", "untyped" };

    /// <summary>
    /// Keyed by the name in the TYPE line, which for a histogram is the family name without
    /// _bucket, _sum or _count.
    /// </summary>
    private readonly Dictionary<string, string> _types = new(StringComparer.Ordinal);
    private readonly List<Sample> _samples = new();

    public sealed record Sample(string Name, IReadOnlyDictionary<string, string> Labels, double Value);

    public IReadOnlyList<Sample> Samples => _samples;
    public IReadOnlyDictionary<string, string> TypesByName => _types;

    /// <exception cref="FormatException">The first line that breaks the format, with its number.</exception>
    public static PrometheusText Parse(string text)
    {
        var result = new PrometheusText();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            // Text that ends in a newline leaves an empty last entry after the split, so empty
            // lines are passed over.
            if (line.Length == 0)
                continue;
            try
            {
                result.ReadLine(line);
            }
            catch (FormatException ex)
            {
                // Wraps the message with the line number, counted from 1, and the line itself, so
                // a failed test shows what to look at.
                throw new FormatException($"line {i + 1}: {ex.Message}: {line}");
            }
        }
        // Has to wait for the last line, since a bucket can only be compared with its count when
        // both have been read.
        result.CheckHistograms();
        return result;
    }

    /// <summary>The value of the one sample with this name and exactly these labels; 0 when there is none.</summary>
    public double Value(string name, params (string Name, string Value)[] labels)
    {
        foreach (var sample in _samples)
        {
            // Equal counts plus a match for each requested label mean the label sets are the same.
            // Asking for endpoint alone does not find a sample that also has a code label. Label
            // order plays no part.
            if (sample.Name == name && sample.Labels.Count == labels.Length && labels.All(l => sample.Labels.TryGetValue(l.Name, out var v) && v == l.Value))
                return sample.Value;
        }
        return 0;
    }

    private void ReadLine(string line)
    {
        if (line.StartsWith('#'))
        {
            var comment = Comment().Match(line);
            if (!comment.Success)
            {
                // Other comments are free text and are ignored, but one that starts like HELP or
                // TYPE and still fails the pattern is an error.
                if (line.StartsWith("# HELP", StringComparison.Ordinal) || line.StartsWith("# TYPE", StringComparison.Ordinal))
                    throw new FormatException("malformed HELP or TYPE line");
                return;
            }
            if (comment.Groups[1].Value == "TYPE")
            {
                var type = comment.Groups[3].Value;
                // Group 3 is the rest of the line, so extra text after the type makes it unknown.
                if (!Types.Contains(type))
                    throw new FormatException("unknown metric type " + type);
                if (!_types.TryAdd(comment.Groups[2].Value, type))
                    throw new FormatException("a second TYPE line for " + comment.Groups[2].Value);
            }
            return;
        }

        var name = MetricName().Match(line);
        if (!name.Success)
            throw new FormatException("no metric name");
        // The pattern is anchored at the start of the line, so the length of the match is also the
        // index of the first character after the name.
        var position = name.Length;
        var labels = new Dictionary<string, string>(StringComparer.Ordinal);
        if (position < line.Length && line[position] == '{')
            position = ReadLabels(line, position + 1, labels);
        if (position >= line.Length || line[position] != ' ')
            throw new FormatException("no space before the value");
        // Splitting on single spaces makes a doubled space produce an empty entry, which then
        // fails as a value, as a timestamp or by the number of entries.
        var rest = line[(position + 1)..].Split(' ');
        if (rest.Length is < 1 or > 2)
            throw new FormatException("value and at most a timestamp expected");
        var value = ParseValue(rest[0]);
        if (rest.Length == 2 && !long.TryParse(rest[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            throw new FormatException("the timestamp is not an integer");
        // For x_bucket under a histogram x this gives x; a plain counter gives its own name.
        var metric = FamilyOf(name.Value);
        if (!_types.ContainsKey(metric) && !_types.ContainsKey(name.Value))
            throw new FormatException("a sample before its TYPE line");
        _samples.Add(new Sample(name.Value, labels, value));
    }

    /// <summary>
    /// Starts just after the opening brace, fills labels and returns the index just after the
    /// closing brace. From a="1",b="2"} it reads two labels, going round the outer loop once for
    /// each.
    /// </summary>
    private static int ReadLabels(string line, int position, Dictionary<string, string> labels)
    {
        while (true)
        {
            // Checked before a name is read, so both an empty pair of braces and a comma after the
            // last label are accepted.
            if (position < line.Length && line[position] == '}')
                return position + 1;
            var label = LabelName().Match(line, position);
            // The label pattern is not anchored and may match further along the line, so the match
            // must also begin exactly here.
            if (!label.Success || label.Index != position)
                throw new FormatException("bad label name");
            position += label.Length;
            if (position + 1 >= line.Length || line[position] != '=' || line[position + 1] != '"')
                throw new FormatException("label without =\"value\"");
            position += 2;
            var value = new StringBuilder();
            // Reads one character at a time because a quote ends the value only when no backslash
            // stands before it; commas, braces and spaces inside the quotes are ordinary text.
            while (true)
            {
                if (position >= line.Length)
                    throw new FormatException("unterminated label value");
                var c = line[position++];
                if (c == '"')
                    break;
                if (c == '\\')
                {
                    if (position >= line.Length)
                        throw new FormatException("dangling escape");
                    var escaped = line[position++];
                    // Only three escapes exist: backslash, quote and n for a newline.
                    value.Append(escaped switch
                    {
                        '\\' => '\\',
                        '"' => '"',
                        'n' => '\n',
                        _ => throw new FormatException("bad escape \\" + escaped),
                    });
                    continue;
                }
                value.Append(c);
            }
            if (!labels.TryAdd(label.Value, value.ToString()))
                throw new FormatException("label " + label.Value + " twice");
            if (position < line.Length && line[position] == ',')
                position++;
            else if (position >= line.Length || line[position] != '}')
                throw new FormatException("expected , or } after a label");
        }
    }

    /// <summary>
    /// The infinities and NaN are matched by their exact spelling first; other text must be a
    /// number written with a point, whatever the culture of the machine.
    /// </summary>
    private static double ParseValue(string text) => text switch
    {
        "+Inf" => double.PositiveInfinity,
        "-Inf" => double.NegativeInfinity,
        "NaN" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException("the value is not a number"),
    };

    private string FamilyOf(string sample)
    {
        // A suffix is removed only if the remaining name was declared as a histogram or summary. A
        // counter that is itself called x_count, with no such x, keeps its full name.
        foreach (var suffix in new[] { "_bucket", "_sum", "_count" })
        {
            if (sample.EndsWith(suffix, StringComparison.Ordinal) && _types.TryGetValue(sample[..^suffix.Length], out var type) && type is "histogram" or "summary")
                return sample[..^suffix.Length];
        }
        return sample;
    }

    /// <summary>Every histogram series has a +Inf bucket equal to its count, and buckets that never fall.</summary>
    private void CheckHistograms()
    {
        foreach (var (family, type) in _types)
        {
            if (type != "histogram")
                continue;
            // One group for each set of labels apart from le, sorted by name so that the order on
            // the line does not matter. Buckets with endpoint="/a" and differing le values all get
            // the key endpoint=/a.
            var buckets = _samples.Where(s => s.Name == family + "_bucket")
                .GroupBy(s => string.Join(",", s.Labels.Where(l => l.Key != "le").OrderBy(l => l.Key).Select(l => l.Key + "=" + l.Value)));
            foreach (var series in buckets)
            {
                // Ordered by bound as a number, since as text 10 would come before 5; +Inf sorts
                // last.
                var ordered = series.OrderBy(s => ParseValue(s.Labels["le"])).ToList();
                for (var i = 1; i < ordered.Count; i++)
                {
                    // Buckets are cumulative: each counts everything up to its bound, so 3, 5, 5
                    // is valid and 3, 2 is not.
                    if (ordered[i].Value < ordered[i - 1].Value)
                        throw new FormatException($"{family}{{{series.Key}}}: buckets fall");
                }
                // The count sample has no le label, so its full label set gives the same key as
                // its buckets.
                var count = _samples.FirstOrDefault(s => s.Name == family + "_count" &&
                    string.Join(",", s.Labels.OrderBy(l => l.Key).Select(l => l.Key + "=" + l.Value)) == series.Key);
                if (ordered[^1].Labels["le"] != "+Inf" || count is null || count.Value != ordered[^1].Value)
                    throw new FormatException($"{family}{{{series.Key}}}: the +Inf bucket does not match the count");
            }
        }
    }

    [GeneratedRegex(@"^# (HELP|TYPE) ([a-zA-Z_:][a-zA-Z0-9_:]*) ?(.*)$")]
    private static partial Regex Comment();

    [GeneratedRegex(@"^[a-zA-Z_:][a-zA-Z0-9_:]*")]
    private static partial Regex MetricName();

    [GeneratedRegex(@"[a-zA-Z_][a-zA-Z0-9_]*")]
    private static partial Regex LabelName();
}
