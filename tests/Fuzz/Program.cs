/*
 * Parses the command line, picks the fuzz targets to run and hands each in turn to FuzzRun.Run,
 * then writes every returned finding to its own file. The settings declared first are defaults
 * that the argument loop overwrites. Bad arguments and an unknown target name both end with code 2
 * before any fuzzing starts; otherwise the exit code depends on the findings summed over the
 * chosen targets.
 */
using Tarnvale.Fuzz;

// fuzz [TARGET|all] [--seconds N] [--iterations N] [--seed N] [--findings DIR]
// Mutates the seeds of each reader of outside input and reports inputs that end in anything but the
// reader's own error. Same seed, same inputs. Exit 1 when something was found, 2 for a usage mistake.
string target = "all";
double? seconds = null;
int? iterations = null;
var seed = 1;
var findingsFolder = Path.Combine("build", "fuzz-findings");
try
{
    for (var i = 0; i < args.Length; i++)
    {
        // Advances the shared index i, so the loop doesn't read an option's value again as an
        // argument. When nothing follows, i is left alone and the message names the option itself.
        string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
        switch (args[i])
        {
            case "--seconds": seconds = double.Parse(Value(), System.Globalization.CultureInfo.InvariantCulture); break;
            case "--iterations": iterations = int.Parse(Value(), System.Globalization.CultureInfo.InvariantCulture); break;
            case "--seed": seed = int.Parse(Value(), System.Globalization.CultureInfo.InvariantCulture); break;
            case "--findings": findingsFolder = Value(); break;
            case var name when !name.StartsWith('-'): target = name; break;
            default: throw new ArgumentException($"unknown option {args[i]}.");
        }
    }
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine($"fuzz: {e.Message}\nUsage: fuzz [TARGET|all] [--seconds N] [--iterations N] [--seed N] [--findings DIR]");
    return 2;
}

await using var targets = new FuzzTargets();
var chosen = targets.All.Where(t => target == "all" || t.Name == target).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine($"fuzz: no target '{target}'; the targets are: {string.Join(", ", targets.All.Select(t => t.Name))}.");
    return 2;
}

// The default applies only when neither limit is given, so --iterations alone runs with no time
// limit.
if (seconds is null && iterations is null) seconds = 10;
var found = 0;
foreach (var each in chosen)
{
    // The time is shared, the iterations are not: 10 seconds over 4 targets gives each 2.5, while
    // --iterations 1000 gives each 1000.
    var (inputs, findings) = FuzzRun.Run(each, seed, seconds is null ? null : TimeSpan.FromSeconds(seconds.Value / chosen.Count), iterations);
    Console.WriteLine($"{each.Name}: {inputs} inputs, {findings.Count} findings");
    foreach (var (finding, n) in findings.Select((f, n) => (f, n)))
    {
        Directory.CreateDirectory(findingsFolder);
        // n starts at 0 for each target, and a rerun with the same seed overwrites files of the
        // same name.
        var file = Path.Combine(findingsFolder, $"{each.Name}-{seed}-{n}.bin");
        File.WriteAllBytes(file, finding.Input);
        Console.WriteLine($"  {file}: {finding.Error.GetType().Name}: {finding.Error.Message.Split('\n')[0]}");
    }

    found += findings.Count;
}

return found > 0 ? 1 : 0;
