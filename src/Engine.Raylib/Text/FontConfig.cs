using System.Diagnostics;
using System.Globalization;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Raylib.Text;

/// <summary>Asks fontconfig (<c>fc-match</c>) which installed font files to use for a family and for characters.</summary>
internal static class FontConfig
{
    /// <summary>Well-known files tried when fontconfig is not installed.</summary>
    private static readonly string[] KnownSans =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    /// <summary>The file and face index fontconfig picks for <paramref name="pattern"/>, or null.</summary>
    public static (string Path, int Index)? Match(string pattern)
    {
        var lines = Run("--format=%{file}\n%{index}", pattern)?.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines is null || lines.Length == 0 || !File.Exists(lines[0])) return null;
        var index = lines.Length > 1 && int.TryParse(lines[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
        return (lines[0], index);
    }

    /// <summary>
    /// Every installed face in the order fontconfig falls back through for sans-serif, with its coverage:
    /// one query answers every later missing character without starting a process. Empty without fontconfig.
    /// </summary>
    public static IReadOnlyList<FontCoverage> FallbackOrder()
    {
        var output = Run("--sort", "--format=%{file}\t%{index}\t%{charset}\n", "sans-serif");
        if (output is null) return [];
        return [.. output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(FontCoverage.Parse).OfType<FontCoverage>().Where(face => File.Exists(face.Path))];
    }

    // fc-match's standard output, or null when it is missing, fails or hangs.
    private static string? Run(params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in arguments) start.ArgumentList.Add(argument);
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }

#pragma warning disable RS0030 // the font lookup process has exited, so its output read is complete
            return process.ExitCode == 0 ? output.Result : null;
#pragma warning restore RS0030
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>The default sans-serif face: fontconfig's choice, else a well-known file.</summary>
    public static (string Path, int Index)? DefaultSans()
    {
        if (Match("sans-serif") is { } found) return found;
        var known = KnownSans.FirstOrDefault(File.Exists);
        if (known is not null) Log.Warning(LogArea.Render, $"fc-match is not available; using {known}. Install fontconfig for fallback fonts.");
        return known is null ? null : (known, 0);
    }
}
