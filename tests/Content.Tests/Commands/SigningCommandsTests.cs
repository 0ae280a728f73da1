/*
 * Takes the key commands through their normal order: keygen writes a private key and a .pub file
 * beside it, sign uses the first and verify the second. The remaining tests cover replacing an
 * existing key and the errors for missing or unusable input. Each test has its own temp folder, so
 * no key is shared.
 */
namespace Tarnvale.Content.Tests.Commands;

public class SigningCommandsTests
{
    [Fact]
    public void Keygen_sign_and_verify_work_together_and_catch_tampering()
    {
        using var folder = new TempFolder();
        var key = folder.File("keys/signing.pem");
        // The cast keeps the low byte, so the values run from 0 to 255 and start over at 256.
        var archive = folder.Write("1.0.0-1.0.1.zip", Enumerable.Range(0, 10_000).Select(i => (byte)i).ToArray());

        var keygen = ContentCli.Run("keygen", key);
        var sign = ContentCli.Run("sign", archive, "--key", key);
        var verifyWithFile = ContentCli.Run("verify", archive, "--public-key", key + ".pub");
        // The option takes the key's text as well as a file path; Trim drops the line end a file
        // may have.
        var verifyWithText = ContentCli.Run("verify", archive, "--public-key", File.ReadAllText(key + ".pub").Trim());
        // Must come after both good checks, since the signature was made for the archive without
        // these bytes.
        File.AppendAllText(archive, "tampered");
        var verifyTampered = ContentCli.Run("verify", archive, "--public-key", key + ".pub");

        Assert.Equal((0, 0, 0, 0), (keygen.ExitCode, sign.ExitCode, verifyWithFile.ExitCode, verifyWithText.ExitCode));
        Assert.Contains(File.ReadAllText(key + ".pub").Trim(), keygen.Output);
        Assert.DoesNotContain("PRIVATE KEY", keygen.Output);
        Assert.Equal(1, verifyTampered.ExitCode);
        Assert.Contains("does not verify", verifyTampered.Output);
        // Unix file modes are not supported on Windows. Elsewhere the private key must be readable
        // and writable by its owner alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
    }

    [Fact]
    public void Keygen_refuses_to_replace_a_key_without_force()
    {
        using var folder = new TempFolder();
        var key = folder.File("signing.pem");
        ContentCli.Run("keygen", key);
        var first = File.ReadAllText(key);

        var again = ContentCli.Run("keygen", key);
        var forced = ContentCli.Run("keygen", key, "--force");

        Assert.Equal(1, again.ExitCode);
        Assert.Contains("already exists", again.Output);
        Assert.Equal(0, forced.ExitCode);
        // A different text shows that --force made a new key rather than keeping the old one.
        Assert.NotEqual(first, File.ReadAllText(key));
    }

    [Theory]
    [InlineData("missing key", new[] { "sign", "{dir}/a.zip", "--key", "{dir}/nope.pem" }, "does not exist; make one with 'content keygen")]
    [InlineData("no key option", new[] { "sign", "{dir}/a.zip" }, "Give the private key file with --key")]
    [InlineData("garbage key", new[] { "sign", "{dir}/a.zip", "--key", "{dir}/a.zip" }, "is not an ECDSA P-256 private key")]
    [InlineData("unsigned archive", new[] { "verify", "{dir}/a.zip", "--public-key", "{dir}/k.pem.pub" }, "is missing")]
    public void Signing_mistakes_give_clear_errors(string name, string[] arguments, string message)
    {
        using var folder = new TempFolder();
        folder.Write("a.zip", [1, 2, 3]);
        // Gives the "unsigned archive" row a real public key, so that what is missing there is the
        // signature.
        ContentCli.Run("keygen", folder.File("k.pem"));

        var result = ContentCli.Run([.. arguments.Select(a => a.Replace("{dir}", folder.Path))]);

        Assert.True(result.ExitCode != 0, name);
        Assert.Contains(message, result.Output);
        Assert.False(File.Exists(folder.File("a.zip.sig")));
    }
}
