/*
 * Turns the results of a run into aligned plain text. Table first collects each row as strings
 * through Count and Bytes, then measures the columns, then pads, because no width is known until
 * the last row is formatted.
 */
using System.Globalization;
using System.Text;

namespace VornFuzz;

/// <summary>The table a run prints: one row per target, then the faults found.</summary>
internal static class FuzzReport
{
    private static readonly string[] s_headings =
        ["target", "inputs", "accepted", "documented", "undocumented", "crashes", "hangs", "peak/input", "inputs/s"];

    public static string Table(IEnumerable<FuzzResult> results)
    {
        List<string[]> rows = [s_headings];
        // Copied to a list because it is walked twice, and a lazy sequence would be evaluated
        // again.
        List<FuzzResult> all = [.. results];
        foreach (FuzzResult r in all)
        {
            // The cells must stay in the order of s_headings; a time of zero prints a dash instead
            // of dividing by it.
            rows.Add([
                r.Target, Count(r.Inputs), Count(r.Accepted), Count(r.Documented), Count(r.Undocumented), Count(r.Crashes),
                Count(r.Hangs), Bytes(r.PeakAllocation),
                r.Seconds > 0 ? Count((long)(r.Inputs / r.Seconds)) : "-",
            ]);
        }
        int[] widths = [.. Enumerable.Range(0, s_headings.Length).Select(c => rows.Max(row => row[c].Length))];
        var text = new StringBuilder();
        foreach (string[] row in rows)
        {
            text.AppendLine(string.Join("  ", row.Select((cell, c) => c == 0 ? cell.PadRight(widths[c]) : cell.PadLeft(widths[c]))).TrimEnd());
        }
        foreach (FuzzResult r in all)
        {
            foreach (string finding in r.Findings)
            {
                text.AppendLine(CultureInfo.InvariantCulture, $"{r.Target}: {finding}");
            }
        }
        return text.ToString();
    }

    private static string Count(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// 1,048,576 bytes print as 1.0 MiB and 1,536 as 1.5 KiB.
    /// </summary>
    private static string Bytes(long value) => value >= 1 << 20
        ? string.Create(CultureInfo.InvariantCulture, $"{value / 1048576.0:0.0} MiB")
        : string.Create(CultureInfo.InvariantCulture, $"{value / 1024.0:0.0} KiB");
}
