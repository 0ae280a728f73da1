using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Spectre.Console.Cli;

namespace Tarnvale.CommandLine;

/// <summary>
/// Finds an option that takes a value but was given none (<c>--out</c> last, or followed by another
/// option): the command-line parser would otherwise fill in a word of its own for the value.
/// </summary>
public static class OptionValues
{
    /// <summary>What to tell the user when an option of <paramref name="settingsTypes"/> that needs a value has none; null when all have one.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Native builds of the CLIs keep their command settings whole, so their properties are all there.")]
    public static string? MissingValue(IEnumerable<Type> settingsTypes, IReadOnlyList<string> args)
    {
        var valueNames = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var option in settingsTypes.SelectMany(t => t.GetProperties()).Select(p => p.GetCustomAttribute<CommandOptionAttribute>()))
        {
            if (option?.ValueName is not { } valueName) continue;
            foreach (var name in option.LongNames) valueNames["--" + name] = valueName;
            foreach (var name in option.ShortNames) valueNames["-" + name] = valueName;
        }

        for (var i = 0; i < args.Count; i++)
        {
            if (!valueNames.TryGetValue(args[i], out var value)) continue;
            if (i + 1 < args.Count && !args[i + 1].StartsWith('-')) continue;
            return $"{args[i]} needs a value: {args[i]} <{value}>.";
        }

        return null;
    }

    /// <summary>The settings classes of every command in <paramref name="assembly"/>.</summary>
    public static IEnumerable<Type> SettingsIn(Assembly assembly) => assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(CommandSettings)));
}
