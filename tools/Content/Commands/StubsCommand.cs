/*
 * Writes the Lua type stubs for an editor by handing the stub sets of two generated binding
 * classes to LuaStubWriter, then prints the setting that makes the editor find them.
 */
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;
using Tarnvale.Lua.Binding;

namespace Tarnvale.Content.Commands;

/// <summary><c>content stubs</c>: writes the script editor's type stubs of every class the runtime binds for scripts.</summary>
public sealed class StubsCommand : Command<StubsCommand.Settings>
{
    public sealed class Settings : CommandSettings
    {
        [CommandOption("--out <DIR>")]
        [Description("The folder to write the stubs into; point the editor's Lua workspace library at it.")]
        [DefaultValue("build/lua-stubs")]
        public string Output { get; init; } = "build/lua-stubs";
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        var directory = Path.GetFullPath(settings.Output);
        // Both sets go into one call and one folder; a new assembly with script bindings needs its
        // Stubs added here to appear in the editor.
        var written = LuaStubWriter.Write(directory, Tarnvale.Lua.GeneratedLuaBindings.Stubs, Tarnvale.Shell.GeneratedLuaBindings.Stubs);
        AnsiConsole.Console.MarkupLineInterpolated($"Type stubs in {directory}: {written.Count} file(s) written, the rest unchanged.");
        // Doubled brackets are markup escapes and print as single ones. The path is shown as the
        // user typed it, not in its full form.
        AnsiConsole.Console.MarkupLineInterpolated($"Add it to the editor's .luarc.json: \"workspace.library\": [[\"{settings.Output}\"]]");
        return 0;
    }
}
