/*
 * Generates a signing key pair and stores it as two files. Run refuses to overwrite an existing
 * private key without --force, writes the private key through AtomicFile, then writes the public
 * key beside it and prints it. The order matters: a failure while writing the private key leaves
 * an earlier .pub file untouched.
 */
using System.ComponentModel;
using LuaFramework;
using Spectre.Console;
using Spectre.Console.Cli;
using Tarnvale.Content.Terminal;
using Tarnvale.Engine.Storage;

namespace Tarnvale.Content.Commands;

/// <summary>
/// <c>content keygen KEY</c>: makes the publisher's archive signing key. The private key goes to KEY
/// (readable by its owner only), the public key to KEY.pub and to the console, for the app's settings.
/// </summary>
public sealed class KeygenCommand : FileCommand<KeygenCommand.Settings>
{
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<KEY>")]
        [Description("The private key file to write (PEM). Keep it out of version control.")]
        public string KeyFile { get; init; } = "";

        [CommandOption("--force")]
        [Description("Replace an existing key file. Archives signed with the old key then no longer verify with the new public key.")]
        public bool Force { get; init; }
    }

    protected override int Run(Settings settings, CancellationToken cancellationToken)
    {
        var keyFile = PrepareOutput(settings.KeyFile, "key file");
        // Tested before a key is generated; only the private key file counts, so an existing .pub
        // file alone doesn't stop the command.
        if (File.Exists(keyFile) && !settings.Force)
            throw new CommandFailedException($"The key file '{settings.KeyFile}' already exists; replacing it would orphan the public key the apps carry. Pass --force to replace it.");

        var (privateKey, publicKey) = ContentSigningKey.Generate();
        AtomicFile.Replace(keyFile, output =>
        {
            // The mode is set while the file is still empty, so the key is never in it under wider
            // permissions. Windows has no Unix file modes and the call would throw there.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(output.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            // Disposing the writer flushes the text into the stream, and leaveOpen keeps that
            // stream usable for AtomicFile, which supplied it.
            using var writer = new StreamWriter(output, leaveOpen: true);
            writer.Write(privateKey);
            return true;
        });
        File.WriteAllText(keyFile + ".pub", publicKey + "\n");

        AnsiConsole.Console.MarkupLineInterpolated($"Private key written to {settings.KeyFile}; public key to {settings.KeyFile}.pub.");
        AnsiConsole.Console.MarkupLine("Public key for the app's content-signing setting:");
        AnsiConsole.Console.WriteLine(publicKey);
        return 0;
    }
}
