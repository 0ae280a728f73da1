using System.Diagnostics;

namespace Tarnvale.Fuzz;

/// <summary>What one target's run found: inputs that ended in an error other than the reader's own.</summary>
public sealed record FuzzFinding(string Target, byte[] Input, Exception Error);

/// <summary>Runs a target's mutated inputs for a time or a count, repeatably for a given seed.</summary>
public static class FuzzRun
{
    /// <summary>Inputs that take longer than this are reported: a reader must not hang on bad input.</summary>
    public static readonly TimeSpan SlowInput = TimeSpan.FromSeconds(2);

    public static (int Inputs, List<FuzzFinding> Findings) Run(FuzzTarget target, int seed, TimeSpan? duration, int? iterations)
    {
        var seeds = target.Seeds();
        var mutator = new Mutator(seed);
        var findings = new List<FuzzFinding>();
        var clock = Stopwatch.StartNew();
        var inputs = 0;
        // The seeds themselves must read: a target whose seeds fail tests nothing.
        foreach (var input in seeds) target.Read(input);
        while ((iterations is null || inputs < iterations) && (duration is null || clock.Elapsed < duration))
        {
            var input = mutator.Mutate(seeds);
            inputs++;
            var started = clock.Elapsed;
            try
            {
                target.Read(input);
            }
            catch (Exception error) when (target.IsExpected(error))
            {
            }
            catch (Exception error)
            {
                findings.Add(new FuzzFinding(target.Name, input, error));
            }

            if (clock.Elapsed - started > SlowInput) findings.Add(new FuzzFinding(target.Name, input, new TimeoutException($"took {(clock.Elapsed - started).TotalSeconds:0.0} s")));
        }

        return (inputs, findings);
    }
}
