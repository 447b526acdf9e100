using System.Diagnostics;
using System.Globalization;

namespace Drums.Platform.Fonts;

/// <summary>
/// Which codepoints a font file has, as fontconfig lists them ("20-7e a0-2e9 300 ..."), and
/// which other installed font covers a codepoint the main font lacks, so text in any script
/// the machine has a font for is drawn rather than left blank.
/// </summary>
internal sealed class FontCoverage
{
    private readonly (int First, int Last)[] _ranges;

    private FontCoverage((int, int)[] ranges) => _ranges = ranges;

    /// <summary>Unknown coverage: everything is assumed present.</summary>
    public static FontCoverage All { get; } = new(new[] { (0, int.MaxValue) });

    public bool Covers(int codepoint)
    {
        int lo = 0, hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (codepoint < _ranges[mid].First)
                hi = mid - 1;
            else if (codepoint > _ranges[mid].Last)
                lo = mid + 1;
            else
                return true;
        }

        return false;
    }

    /// <summary>Parses fontconfig's charset text; null when it is not one.</summary>
    public static FontCoverage? Parse(string charset)
    {
        var ranges = new List<(int, int)>();
        foreach (var part in charset.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            var dash = part.IndexOf('-');
            var first = dash < 0 ? part : part[..dash];
            var last = dash < 0 ? part : part[(dash + 1)..];
            if (!int.TryParse(first, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var a)
                || !int.TryParse(last, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b) || b < a)
                return null;
            ranges.Add((a, b));
        }

        if (ranges.Count == 0)
            return null;
        ranges.Sort();
        return new FontCoverage(ranges.ToArray());
    }

    /// <summary>The coverage of <paramref name="file"/> from fc-query, or <see cref="All"/> when fontconfig cannot tell.</summary>
    public static FontCoverage Of(string file) =>
        Fontconfig("fc-query", "--format=%{charset}", file) is { } text && Parse(text) is { } coverage ? coverage : All;

    /// <summary>A sans-serif font file that has <paramref name="codepoint"/>, or null.</summary>
    public static string? FileFor(int codepoint)
    {
        var file = Fontconfig("fc-match", "-f", "%{file}", $"sans-serif:charset={codepoint:x}");
        return file is { Length: > 0 } && File.Exists(file) && Of(file).Covers(codepoint) ? file : null;
    }

    internal static string? Fontconfig(string tool, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args)
                start.ArgumentList.Add(a);
            using var process = Process.Start(start);
            if (process is null)
                return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }

            return process.ExitCode == 0 ? output.Result.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
