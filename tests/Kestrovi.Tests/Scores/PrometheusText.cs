/*
 * Turns one metrics page into Types and Samples and asserts the format's rules on the way, so a
 * malformed page fails the calling test. Parse first reads the lines in order, which lets it
 * require HELP before TYPE and TYPE before samples. It then goes over the collected samples to
 * check each histogram as a whole. Tests read single figures afterwards with Value.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrovi.Tests.Scores;

/// <summary>
/// A strict reader of the Prometheus text format (version 0.0.4) as a scraper reads it: every sample line is
/// name{labels} value, every family is declared once with HELP and TYPE before its samples, and histograms are
/// whole (cumulative buckets ending in +Inf equal to _count, with a _sum).
/// </summary>
public sealed class PrometheusText
{
    public readonly record struct Sample(string Name, IReadOnlyDictionary<string, string> Labels, double Value);

    /// <summary>
    /// Keyed by family name, while Samples keep the full name with its _bucket, _sum or _count.
    /// </summary>
    public readonly Dictionary<string, string> Types = new();
    public readonly List<Sample> Samples = new();

    /// <summary>
    /// Group 3 is the text between the braces and group 4 the value. The value must end the line,
    /// so a sample with a timestamp is rejected.
    /// </summary>
    static readonly Regex SAMPLE = new(@"^([a-zA-Z_:][a-zA-Z0-9_:]*)(\{(.*)\})? (\S+)$");
    /// <summary>
    /// \G ties each match to the position it starts from, so text between labels cannot be skipped.
    /// Only the escapes for backslash, quote and newline are accepted.
    /// </summary>
    static readonly Regex LABEL = new(@"\G([a-zA-Z_][a-zA-Z0-9_]*)=""((?:[^""\\]|\\[\\""n])*)""(,|$)");

    public static PrometheusText Parse(string text)
    {
        var p = new PrometheusText();
        // The final newline is required and then cut off; otherwise Split would give an empty last
        // line, which is rejected as stray.
        Assert.EndsWith("\n", text);
        var helped = new HashSet<string>();
        foreach (var line in text[..^1].Split('\n'))
        {
            if (line.StartsWith("# HELP "))
            {
                var name = line[7..].Split(' ')[0];
                Assert.True(helped.Add(name), "HELP twice: " + name);
                continue;
            }
            if (line.StartsWith("# TYPE "))
            {
                var parts = line[7..].Split(' ');
                Assert.Equal(2, parts.Length);
                Assert.Contains(parts[1], new[] { "counter", "gauge", "histogram", "summary", "untyped" });
                Assert.True(p.Types.TryAdd(parts[0], parts[1]), "TYPE twice: " + parts[0]);
                Assert.Contains(parts[0], helped);
                continue;
            }
            Assert.False(line.StartsWith('#') || line.Length == 0, "stray line: " + line);
            var m = SAMPLE.Match(line);
            Assert.True(m.Success, "not a sample: " + line);
            var labels = new Dictionary<string, string>();
            if (m.Groups[2].Success)
            {
                int at = 0;
                string body = m.Groups[3].Value;
                while (at < body.Length)
                {
                    // For a="1",b="2" the first match takes 6 characters with its comma and the
                    // next starts at 6 and ends at 11. A label name used twice makes Add throw.
                    var l = LABEL.Match(body, at);
                    Assert.True(l.Success && l.Index == at, "bad labels: " + line);
                    labels.Add(l.Groups[1].Value, l.Groups[2].Value.Replace("\\\"", "\"").Replace("\\n", "\n").Replace("\\\\", "\\"));
                    at += l.Length;
                }
            }
            string v = m.Groups[4].Value;
            // The infinities and NaN are matched by their Prometheus spelling; other numbers are
            // read with the invariant culture, so the machine's locale does not matter.
            double value = v switch { "+Inf" => double.PositiveInfinity, "-Inf" => double.NegativeInfinity, "NaN" => double.NaN, _ => double.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture) };
            string family = m.Groups[1].Value;
            // x_seconds_count belongs to the family x_seconds. A name that was itself declared is
            // left whole, even if it ends in one of these suffixes.
            foreach (var suffix in new[] { "_bucket", "_sum", "_count" })
                if (!p.Types.ContainsKey(family) && family.EndsWith(suffix)) family = family[..^suffix.Length];
            Assert.True(p.Types.ContainsKey(family), "sample before its TYPE: " + line);
            // NaN fails here too, since it is not >= 0.
            if (p.Types[family] == "counter") Assert.True(value >= 0, "a negative counter: " + line);
            p.Samples.Add(new Sample(m.Groups[1].Value, labels, value));
        }
        foreach (var (family, type) in p.Types.Where(t => t.Value == "histogram"))
        {
            // Each _count sample stands for one series. A histogram that is declared but has no
            // samples yet passes.
            foreach (var series in p.Samples.Where(s => s.Name == family + "_count"))
            {
                // Compares labels without "le", which only buckets carry, and sorts them so that
                // their order on the line does not matter.
                bool Same(Sample s) => s.Labels.Where(kv => kv.Key != "le").OrderBy(kv => kv.Key).SequenceEqual(series.Labels.OrderBy(kv => kv.Key));
                var buckets = p.Samples.Where(s => s.Name == family + "_bucket" && Same(s)).ToList();
                // More than one, so there is at least one bound besides +Inf.
                Assert.True(buckets.Count > 1, "a histogram without buckets: " + family);
                var bounds = buckets.Select(b => b.Labels["le"] == "+Inf" ? double.PositiveInfinity : double.Parse(b.Labels["le"], CultureInfo.InvariantCulture)).ToList();
                // The buckets must be written in ascending order, which the cumulative check below
                // relies on.
                Assert.Equal(bounds.OrderBy(b => b), bounds);
                Assert.True(double.IsPositiveInfinity(bounds[^1]), "no +Inf bucket: " + family);
                for (int i = 1; i < buckets.Count; i++) Assert.True(buckets[i].Value >= buckets[i - 1].Value, "buckets not cumulative: " + family);
                Assert.Equal(series.Value, buckets[^1].Value);
                Assert.Single(p.Samples, s => s.Name == family + "_sum" && Same(s));
            }
        }
        return p;
    }

    /// <summary>The one sample of <paramref name="name"/> with exactly these labels (0 when there is none).</summary>
    public double Value(string name, params (string key, string value)[] labels) =>
        Samples.Where(s => s.Name == name && s.Labels.Count == labels.Length && labels.All(l => s.Labels.TryGetValue(l.key, out var v) && v == l.value))
            .Select(s => s.Value).DefaultIfEmpty(0).Single();
}
