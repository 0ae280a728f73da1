/*
 * Turns one command line into one request to the automation agent and prints the answer.
 * Spectre.Console.Cli fills Settings and calls Validate before Execute, so Execute relies on the
 * option combinations checked there. It then finds the port, connects, sends the operation and
 * writes the resulting JSON to standard output. Failures become exit codes, with agent errors and
 * connection errors reported on standard error.
 */
using System.ComponentModel;
using System.Globalization;
using System.Net.Sockets;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Tarnvale.Automation;

/// <summary>
/// The command line of the automation client: one operation on a running developer build, its result
/// printed as JSON. Exit codes: 0 done, 1 the agent refused or could not be reached, 2 a mistake in
/// the options.
/// </summary>
public sealed class AutomationCommand : Command<AutomationCommand.Settings>
{
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<OP>")]
        [Description("tree, find, wait, click, longpress, drag, type, key or screenshot.")]
        public string Op { get; init; } = "";

        [CommandOption("--port <PORT>")]
        [Description("The agent's port on 127.0.0.1.")]
        public int? Port { get; init; }

        [CommandOption("--port-file <FILE>")]
        [Description("Read the port from the agent's automation.port file (in the game's persistent data directory).")]
        public string? PortFile { get; init; }

        [CommandOption("--path <PATH>")]
        [Description("The object's scene path, e.g. Launch/UI/LaunchCanvas/txtUid.")]
        public string? Path { get; init; }

        [CommandOption("--name <NAME>")]
        [Description("The object's name.")]
        public string? Name { get; init; }

        [CommandOption("--text <TEXT>")]
        [Description("The text the object shows.")]
        public string? Text { get; init; }

        [CommandOption("--contains")]
        [Description("Match objects whose text contains --text.")]
        public bool Contains { get; init; }

        [CommandOption("--value <TEXT>")]
        [Description("The text to type (type).")]
        public string? Value { get; init; }

        [CommandOption("--key <KEY>")]
        [Description("The key to press (key), e.g. Enter.")]
        public string? Key { get; init; }

        [CommandOption("--at <X,Y>")]
        [Description("A screen point (pixels, origin bottom-left) instead of an object (click, longpress, drag).")]
        public string? At { get; init; }

        [CommandOption("--by <DX,DY>")]
        [Description("How far to drag, in screen pixels (drag).")]
        public string? By { get; init; }

        /// <summary>
        /// When left out, the field is not sent at all, and the client allows 1 extra second for a
        /// long press and none for a drag.
        /// </summary>
        [CommandOption("--seconds <S>")]
        [Description("How long to hold (longpress) or to take (drag).")]
        public double? Seconds { get; init; }

        /// <summary>
        /// Goes to the agent as its limit and also extends the client's own wait: with the usual 30
        /// second answer timeout, the default 10 gives 40.
        /// </summary>
        [CommandOption("--timeout <S>")]
        [Description("How long to wait for the object (wait; default 10).")]
        public double Timeout { get; init; } = 10;

        [CommandOption("--out <FILE>")]
        [Description("Where to save the PNG (screenshot).")]
        public string? Out { get; init; }

        /// <summary>
        /// Null means the request names no object, which is valid for tree, type, key and
        /// screenshot. The --contains flag alone does not make a target, as it only changes how
        /// --text is matched.
        /// </summary>
        public By? Target => Path is null && Name is null && Text is null && At is null ? null : new By(Path, Name, Text, Contains, ParsePair(At));

        public override ValidationResult Validate()
        {
            string[] ops = ["tree", "find", "wait", "click", "longpress", "drag", "type", "key", "screenshot"];
            if (!ops.Contains(Op)) return ValidationResult.Error($"'{Op}' is not an operation; use one of: {string.Join(", ", ops)}.");
            // True when both are given or both are missing, so exactly one source for the port
            // gets through.
            if (Port is null == (PortFile is null)) return ValidationResult.Error("Give the agent's port with --port, or its port file with --port-file.");
            if (At is not null && ParsePair(At) is null) return ValidationResult.Error("--at takes X,Y in screen pixels, e.g. --at 180,320.");
            if (At is not null && Op is not ("click" or "longpress" or "drag")) return ValidationResult.Error($"--at is for click, longpress and drag, not '{Op}'.");
            // The closing null test applies to the whole list of operations, since the "or" parts
            // form a single pattern. The hint about --at is left out for find and wait, which were
            // refused a screen point just above.
            if (Op is "find" or "wait" or "click" or "longpress" or "drag" && Target is null) return ValidationResult.Error($"'{Op}' needs the object: --path, --name or --text" + (Op is "find" or "wait" ? "." : ", or a screen point --at X,Y."));
            if (Op == "type" && Value is null) return ValidationResult.Error("'type' needs the text: --value.");
            if (Op == "key" && Key is null) return ValidationResult.Error("'key' needs the key: --key, e.g. --key Enter.");
            // A missing --by and a malformed one both parse to null, so one test covers them.
            if (Op == "drag" && ParsePair(By) is null) return ValidationResult.Error("'drag' needs --by DX,DY in screen pixels, e.g. --by 0,-200.");
            if (Op == "screenshot" && Out is null) return ValidationResult.Error("'screenshot' needs the file to write: --out shot.png.");
            return ValidationResult.Success();
        }
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        int port;
        // Validate has ensured that a port file is given whenever the port is not, hence the
        // null-forgiving argument below.
        if (settings.Port is { } given) port = given;
        else if (!TryReadPort(settings.PortFile!, out port, out var problem))
        {
            // The interpolated form escapes the message, so square brackets in a file name are not
            // read as markup.
            AnsiConsole.MarkupLineInterpolated($"[red]{problem}[/]");
            return 2;
        }

        try
        {
            using var client = AutomationClient.Connect(port);
            var target = settings.Target;
            // Most arms call Send directly, to print the agent's JSON as it came rather than a
            // typed result. Operations that take time pass it on as extra wait, so a long press of
            // 45 seconds is not cut off by the 30 second answer timeout.
            var output = settings.Op switch
            {
                "screenshot" => Save(client.Screenshot(), settings.Out!),
                "wait" => client.Send("wait", target, r => r["timeout"] = settings.Timeout, TimeSpan.FromSeconds(settings.Timeout)),
                "longpress" => client.Send("longpress", target, r => { if (settings.Seconds is { } s) r["seconds"] = s; }, TimeSpan.FromSeconds(settings.Seconds ?? 1)),
                "drag" => client.Send("drag", target, r =>
                {
                    // Cannot be null here, because Validate has already parsed the same text.
                    var (dx, dy) = ParsePair(settings.By)!.Value;
                    r["by"] = new System.Text.Json.Nodes.JsonArray(dx, dy);
                    if (settings.Seconds is { } s) r["seconds"] = s;
                }, TimeSpan.FromSeconds(settings.Seconds ?? 0)),
                "type" => client.Send("type", target, r => r["value"] = settings.Value),
                "key" => client.Send("key", target, r => r["key"] = settings.Key),
                _ => client.Send(settings.Op, target),
            };
            Console.Out.WriteLine(output.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
            return 0;
        }
        catch (AutomationRequestException refused)
        {
            Console.Error.WriteLine(refused.Message);
            return 1;
        }
        catch (Exception exception) when (exception is SocketException or IOException or TimeoutException)
        {
            // Reached when the connection is refused, is closed before an answer, or stays silent
            // past the deadline. A refusal by a working agent is caught above and shown in the
            // agent's words.
            Console.Error.WriteLine($"the automation agent on 127.0.0.1:{port} cannot be reached: {exception.Message}");
            Console.Error.WriteLine("Is a developer build running with \"AutomationPort\" in its profile?");
            return 1;
        }
    }

    /// <summary>
    /// Gives back a small JSON summary instead of the image, so a screenshot prints like the other
    /// operations. An existing file is overwritten, and the full path shows where a relative name
    /// ended up. Inside Settings, Path would mean the option rather than the System.IO class.
    /// </summary>
    private static System.Text.Json.Nodes.JsonObject Save(byte[] png, string file)
    {
        File.WriteAllBytes(file, png);
        return new System.Text.Json.Nodes.JsonObject { ["saved"] = Path.GetFullPath(file), ["bytes"] = png.Length };
    }

    /// <summary>
    /// Reads "0,-200" as (0, -200) and gives null for missing text, for other than two parts, or
    /// for a part that is not a number. The invariant culture keeps the dot as decimal separator on
    /// every machine, leaving the comma free to split the pair.
    /// </summary>
    private static (float, float)? ParsePair(string? text)
    {
        var parts = text?.Split(',');
        if (parts is not { Length: 2 }) return null;
        return float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var dx) && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var dy) ? (dx, dy) : null;
    }

    /// <summary>
    /// On failure the caller shows the problem text and ignores the port, which may then hold a
    /// number outside the range.
    /// </summary>
    private static bool TryReadPort(string file, out int port, out string problem)
    {
        port = 0;
        problem = "";
        if (!File.Exists(file))
        {
            problem = $"no port file at {file}: start a developer build with \"AutomationPort\" in its profile, or give --port.";
            return false;
        }

        // Trim drops a trailing newline, and NumberStyles.None admits digits only, so "-1" fails
        // to parse, while 0 and 65536 parse but fail the range test.
        if (int.TryParse(File.ReadAllText(file).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535) return true;
        problem = $"{file} does not hold a port; give --port instead.";
        return false;
    }
}
