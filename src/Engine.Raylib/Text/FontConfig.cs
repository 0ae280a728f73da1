using System.Diagnostics;
using System.Globalization;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Raylib.Text;

/// <summary>Asks fontconfig (<c>fc-match</c>) which installed font file to use for a family or a character.</summary>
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
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("--format=%{file}\n%{index}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }

            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (process.ExitCode != 0 || lines.Length == 0 || !File.Exists(lines[0])) return null;
            var index = lines.Length > 1 && int.TryParse(lines[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
            return (lines[0], index);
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
        if (known is not null) Log.Warning($"fc-match is not available; using {known}. Install fontconfig for fallback fonts.");
        return known is null ? null : (known, 0);
    }

    /// <summary>The face fontconfig suggests for a character.</summary>
    public static (string Path, int Index)? ForCodepoint(int codepoint) =>
        Match(string.Create(CultureInfo.InvariantCulture, $"sans-serif:charset={codepoint:x}"));
}
