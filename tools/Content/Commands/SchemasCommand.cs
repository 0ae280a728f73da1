using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;
using Tarnvale.Content.Build;

namespace Tarnvale.Content.Commands;

/// <summary>
/// <c>content schemas</c>: compiles every <c>.proto</c> under lua/ and writes its schema script
/// (<c>name_pb.lua</c>) beside it, for runs that load scripts as plain files. The build makes the same
/// scripts itself for the Lua bundles, so the copies only need refreshing when a schema changes.
/// </summary>
public sealed class SchemasCommand : Command<SchemasCommand.Settings>
{
    public sealed class Settings : CommandSettings
    {
        [CommandOption("--content <DIR>")]
        [Description("The game's content folder.")]
        [DefaultValue("content")]
        public string Content { get; init; } = "content";
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        var content = Path.GetFullPath(settings.Content);
        var luaRoot = Path.Combine(content, "lua");
        if (!Directory.Exists(luaRoot))
        {
            AnsiConsole.Console.MarkupLineInterpolated($"[red]error:[/] {luaRoot} does not exist; pass the game's content folder with --content DIR.");
            return 2;
        }
        int failed = 0, written = 0;
        foreach (var file in ContentTree.Scan(content, "lua").Where(f => f.RelativePath.EndsWith(".proto", StringComparison.Ordinal)))
        {
            var descriptors = ProtoSchemaCompiler.Compile(file, luaRoot, out var error);
            if (descriptors is null)
            {
                AnsiConsole.Console.MarkupLineInterpolated($"[red]error:[/] {file.RelativePath}: {error}");
                failed++;
                continue;
            }
            var target = Path.Combine(content, ProtoSchemaCompiler.ScriptNameOf(file.RelativePath));
            var module = ProtoSchemaCompiler.ToLuaModule(descriptors, file.Name);
            if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(module)) continue;
            File.WriteAllBytes(target, module);
            AnsiConsole.Console.MarkupLineInterpolated($"{ProtoSchemaCompiler.ScriptNameOf(file.RelativePath)} written");
            written++;
        }
        AnsiConsole.Console.MarkupLineInterpolated($"Schema scripts: {written} written, the rest unchanged.");
        return failed == 0 ? 0 : ContentApp.Failure;
    }
}
