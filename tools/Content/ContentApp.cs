/*
 * Builds the command-line application and decides what happens to exceptions that reach it. Create
 * names the application, turns on strict parsing and ties each command word to its class with the
 * help text and examples. The library then parses the arguments, makes the command and runs it; an
 * exception that gets past the command goes to ReportException, whose return value becomes the
 * exit code.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Spectre.Console;
using Spectre.Console.Cli;
using Tarnvale.Content.Commands;

namespace Tarnvale.Content;

/// <summary>The content CLI: every command is registered here, one command class per file under Commands/.</summary>
public static class ContentApp
{
    /// <summary>Exit code of a command that failed for a reason it reported (bad input, failed verification).</summary>
    public const int Failure = 1;

    /// <summary>Exit code of a mistake in the command line: an unknown option, a missing value, a missing input folder.</summary>
    public const int UsageError = 2;

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "The native build keeps Spectre.Console.Cli and every command whole (Content.csproj), so its reflection finds the commands and settings.")]
    public static CommandApp Create()
    {
        var app = new CommandApp();
        app.Configure(config =>
        {
            config.SetApplicationName("content");
            // A misspelt option (build --bogus) is refused rather than ignored.
            config.UseStrictParsing();
            // Without a handler the library would print the error and choose the exit code itself.
            // The second argument, the type resolver, is not needed here.
            config.SetExceptionHandler((exception, _) => ReportException(exception));
            config.AddCommand<BuildCommand>("build")
                .WithDescription("Builds the packaged content (bundles, Lua bundles, scenes, version files) from the content folder.")
                .WithExample("build", "--content", "content", "--out", "build/packaged", "--profile", "dev");
            config.AddCommand<StubsCommand>("stubs")
                .WithDescription("Writes the Lua type stubs of every class bound for scripts, for script editors.")
                .WithExample("stubs", "--out", "build/lua-stubs");
            config.AddCommand<SchemasCommand>("schemas")
                .WithDescription("Writes the schema script (name_pb.lua) of every .proto under lua/ beside it, for runs from plain script files.")
                .WithExample("schemas", "--content", "content");
            config.AddCommand<PublishCommand>("publish")
                .WithDescription("Publishes consecutive content versions for the CDN: version.manifest, signed patch archives with deltas, appversion.json and serverversion.json.")
                .WithExample("publish", "--content", "content", "--out", "build/cdn")
                .WithExample("publish", "build/1.0.0/StreamingAssets", "build/1.0.1/StreamingAssets", "--key", "keys/content-signing.pem", "--app-version", "1.0.0");
            // The library reads descriptions as markup, which is why the tags around delta work; a
            // literal square bracket in one has to be doubled.
            config.AddCommand<SignatureCommand>("signature")
                .WithDescription("Writes the signature of an old file, the input of [green]delta[/].")
                .WithExample("signature", "build/1.0.0/lua.bundle", "lua.bundle.sig");
            config.AddCommand<DeltaCommand>("delta")
                .WithDescription("Writes the delta that turns an old file (or the file of a signature) into a new file.")
                .WithExample("delta", "build/1.0.0/lua.bundle", "build/1.0.1/lua.bundle", "lua.bundle.delta")
                .WithExample("delta", "lua.bundle.sig", "build/1.0.1/lua.bundle", "lua.bundle.delta");
            config.AddCommand<PatchCommand>("patch")
                .WithDescription("Applies a delta to an old file and verifies the result.")
                .WithExample("patch", "build/1.0.0/lua.bundle", "lua.bundle.delta", "lua.bundle");
            config.AddCommand<KeygenCommand>("keygen")
                .WithDescription("Makes the publisher's archive signing key (ECDSA P-256) and prints the public key for the app's settings.")
                .WithExample("keygen", "keys/content-signing.pem");
            config.AddCommand<SignCommand>("sign")
                .WithDescription("Signs a patch archive, writing ARCHIVE.sig beside it.")
                .WithExample("sign", "build/cdn/patch/linux/v1.0.x/1.0.0-1.0.1.zip", "--key", "keys/content-signing.pem");
            config.AddCommand<VerifyCommand>("verify")
                .WithDescription("Checks a patch archive's signature as the device does.")
                .WithExample("verify", "1.0.0-1.0.1.zip", "--public-key", "keys/content-signing.pem.pub");
        });
        return app;
    }

    /// <summary>
    /// Splits failures by type. CommandAppException is the base of the library's own parsing and
    /// validation errors, so it marks a mistake in the command line. For example, verify without
    /// --public-key fails in its Settings.Validate, arrives here as such an exception and ends with
    /// exit code 2.
    /// </summary>
    private static int ReportException(Exception exception)
    {
        // Anything else is an unexpected failure, so it is shown in full with its stack trace
        // rather than as a one-line message.
        if (exception is not CommandAppException)
        {
            // The styled exception view needs dynamic code; the native build prints the plain text.
            if (RuntimeFeature.IsDynamicCodeSupported) AnsiConsole.WriteException(exception);
            else Console.Error.WriteLine(exception);
            // Differs from both constants above, so scripts can tell a crash from a reported
            // failure. A Unix shell shows it as 255.
            return -1;
        }

        // The exception message is escaped while the red tag in the literal part still applies, so
        // a message that quotes a bracketed argument cannot break the markup.
        AnsiConsole.Console.MarkupLineInterpolated($"[red]error:[/] {exception.Message}");
        AnsiConsole.Console.MarkupLine("Run [green]content --help[/] (or [green]content COMMAND --help[/]) for the options.");
        return UsageError;
    }
}
