/*
 * Parses real font files from disk and checks family name, glyph coverage, line metrics and the
 * extraction of one face from a collection. Damaged input is then made from the same bytes, by
 * fixed edits and by seeded random ones, and a FontLoadException is the only exception parsing may
 * raise. The last test takes the real file through the headless backend and a Font with its
 * fallback.
 */
using Tarnvale.Engine.Text;
using Tarnvale.Engine.Text.Headless;

namespace Tarnvale.Engine.Tests.Render;

/// <summary>Font files as the system ships them (scripts/install-deps.sh installs them) and damaged copies.</summary>
public sealed class OpenTypeFileTests
{
    /// <summary>
    /// Read by absolute path, so a missing file makes the tests that read it fail instead of being
    /// skipped.
    /// </summary>
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string WenQuanYi = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    [Fact]
    public void A_truetype_file_reports_its_family_coverage_and_metrics()
    {
        var font = OpenTypeFile.Parse("DejaVuSans.ttf", File.ReadAllBytes(DejaVu));
        Assert.Equal("DejaVu Sans", font.FamilyName);
        Assert.True(font.HasGlyph('A') && font.HasGlyph('Ж'));
        Assert.False(font.HasGlyph(0x4E2D));
        var metrics = font.GetLineMetrics(20);
        // Ascent and descent together fill the requested size, while the line height may exceed it
        // by a line gap.
        Assert.Equal(20f, metrics.Ascent + metrics.Descent, 3);
        Assert.True(metrics.LineHeight >= 20f);
    }

    [Fact]
    public void A_face_cut_from_a_collection_is_a_standalone_font()
    {
        var font = OpenTypeFile.Parse("wqy-microhei.ttc", File.ReadAllBytes(WenQuanYi));
        Assert.True(font.HasGlyph(0x4E2D), "WenQuanYi has 中");
        // The first four bytes, read big-endian, are the version tag of a single TrueType font,
        // where a collection would begin with its own tag. Parsing the extracted bytes again must
        // find the same coverage.
        Assert.Equal(0x00010000u, (uint)(font.Data[0] << 24 | font.Data[1] << 16 | font.Data[2] << 8 | font.Data[3]));
        var again = OpenTypeFile.Parse("extracted", font.Data);
        Assert.Equal(font.CoverageCount, again.CoverageCount);
        Assert.Throws<FontLoadException>(() => OpenTypeFile.Parse("wqy", File.ReadAllBytes(WenQuanYi), faceIndex: 7));
    }

    /// <summary>
    /// Each entry pairs a label with a function from good bytes to bad ones. In the font header the
    /// table count sits at byte 4. The first table record starts at byte 12 with its offset field 8
    /// bytes in, so the last case overwrites bytes 20 to 23.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "a PNG", _ => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0, 0, 0] },
        { "cut after the header", b => b[..200] },
        { "cut in half", b => b[..(b.Length / 2)] },
        { "table count too large", b => With(b, 4, 0xFF, 0xFF) },
        { "a table offset past the end", b => With(b, 12 + 8, 0x7F, 0xFF, 0xFF, 0xFF) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_files_give_a_font_load_exception_naming_the_file(string damage, Func<byte[], byte[]> corrupt)
    {
        var bytes = corrupt(File.ReadAllBytes(DejaVu));
        var error = Assert.Throws<FontLoadException>(() => OpenTypeFile.Parse("fonts/ui.ttf", bytes));
        Assert.Contains("fonts/ui.ttf", error.Message);
        Assert.NotEmpty(damage);
    }

    [Fact]
    public void Random_damage_never_escapes_as_anything_but_a_font_load_exception()
    {
        var original = File.ReadAllBytes(DejaVu);
        // The fixed seed repeats the same 300 damaged files on each run, so a failure can be
        // reproduced.
        var random = new Random(1234);
        for (var round = 0; round < 300; round++)
        {
            var bytes = (byte[])original.Clone();
            // Writes stay within the first 4096 bytes, where the header and table directory lie.
            for (var flips = 0; flips < 8; flips++) bytes[random.Next(0, Math.Min(bytes.Length, 4096))] = (byte)random.Next(256);
            try
            {
                // Parsing may also succeed, since a changed byte need not matter; an exception of
                // another type leaves the loop and fails the test.
                OpenTypeFile.Parse("fuzzed.ttf", bytes);
            }
            catch (FontLoadException)
            {
            }
        }
    }

    [Fact]
    public void The_headless_backend_reads_coverage_from_real_files()
    {
        var backend = new HeadlessFontBackend();
        var face = backend.LoadFace("DejaVuSans.ttf", File.ReadAllBytes(DejaVu));
        Assert.Equal("DejaVu Sans", face.FamilyName);
        Assert.False(face.HasGlyph(0x0E01));
        var font = new Font("ui", face, backend);
        // The real face lacks this code point, so the font must answer with the backend's fallback
        // face.
        Assert.Equal("Headless Fallback", font.FaceFor(0x0E01).FamilyName);
        Assert.Throws<FontLoadException>(() => backend.LoadFace("broken.ttf", [1, 2, 3]));
    }

    private static byte[] With(byte[] source, int offset, params byte[] values)
    {
        // Edits a clone, so the caller's array keeps its contents. CopyTo throws if the values
        // would run past the end.
        var copy = (byte[])source.Clone();
        values.CopyTo(copy, offset);
        return copy;
    }
}
