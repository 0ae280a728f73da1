/*
 * Runs two text-matching jobs through lpeg patterns in a Lua state and through compiled Regex
 * objects in C#. Setup generates one subject for each job, shares it with both sides, and checks
 * that they agree before anything is timed. The Lua patterns are built once in the setup chunk and
 * captured by the returned functions, so the benchmarks measure matching and not pattern
 * construction.
 */
using System.Text;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tarnvale.Lua.Libraries;
using Tarnvale.Lua.References;
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Lua.Benchmarks;

/// <summary>
/// The script library "lpeg" over a 1 MiB subject beside .NET's compiled Regex for the same language
/// (the peer, the baseline of each category): recognising a whole "key=value;" list, and collecting
/// every number of a text into a list (a table of strings for lpeg, the match values for Regex).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LpegBenchmarks
{
    private const int SubjectBytes = 1 << 20;

    /// <summary>
    /// The \z anchor accepts only the very end of the subject, where $ would also match before a
    /// final newline.
    /// </summary>
    private static readonly Regex Pairs = new(@"\A(?:[a-z]+=[0-9]+;)*\z", RegexOptions.Compiled | RegexOptions.CultureInvariant);
    private static readonly Regex Numbers = new("[0-9]+", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    private LuaState state = null!;
    private LuaFunction recognise = null!;
    private LuaFunction collect = null!;
    private string pairs = null!;
    private string text = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        // A pair is at most 8 letters, '=', 5 digits and ';', 15 characters in all, so the last
        // pair may pass the limit and still fit in the spare 32.
        var builder = new StringBuilder(SubjectBytes + 32);
        while (builder.Length < SubjectBytes)
        {
            for (int i = random.Next(3, 9); i > 0; i--) builder.Append((char)('a' + random.Next(26)));
            builder.Append('=').Append(random.Next(100_000)).Append(';');
        }
        pairs = builder.ToString();
        builder.Clear();
        while (builder.Length < SubjectBytes)
            builder.Append("gold ").Append(random.Next(10_000)).Append(" and gems, then ").Append(random.Next(100)).Append(" more. ");
        text = builder.ToString();

        state = new LuaState();
        ScriptLibraries.OpenAll(state);
        state.SetGlobal("pairs_subject", pairs);
        state.SetGlobal("text_subject", text);
        // A match without captures returns the position after it, hence the length plus one in the
        // assertion; the trailing -1 demands the end of the subject. In numbers, each step
        // captures a whole run of digits or else skips one character.
        var functions = state.DoString("""
            local lpeg = require 'lpeg'
            local R, C, Ct = lpeg.R, lpeg.C, lpeg.Ct
            local list = (R'az'^1 * '=' * R'09'^1 * ';')^0 * -1
            local numbers = Ct((C(R'09'^1) + 1)^0)
            assert(list:match(pairs_subject) == #pairs_subject + 1)
            return function() return list:match(pairs_subject) end,
                   function() return #numbers:match(text_subject) end
            """, "=bench");
        recognise = (LuaFunction)functions[0]!;
        collect = (LuaFunction)functions[1]!;
        if (!Pairs.IsMatch(pairs)) throw new InvalidOperationException("the subject is not in the language");
        // Lua integers arrive boxed as long, so the cast must be to long; the int from Regex
        // widens for the comparison.
        if (Numbers.Count(text) != (long)collect.Call()![0]!) throw new InvalidOperationException("lpeg and Regex found different numbers");
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    [BenchmarkCategory("recognise 1 MiB"), Benchmark(Baseline = true)]
    public bool Recognise_Regex() => Pairs.IsMatch(pairs);

    [BenchmarkCategory("recognise 1 MiB"), Benchmark]
    public object? Recognise_lpeg() => recognise.Call()![0];

    [BenchmarkCategory("collect numbers 1 MiB"), Benchmark(Baseline = true)]
    public int Collect_Regex()
    {
        var list = new List<string>();
        // Reading Value creates the string for each number, which matches the strings that lpeg
        // puts in its table.
        foreach (Match match in Numbers.Matches(text)) list.Add(match.Value);
        return list.Count;
    }

    [BenchmarkCategory("collect numbers 1 MiB"), Benchmark]
    public object? Collect_lpeg() => collect.Call()![0];
}
