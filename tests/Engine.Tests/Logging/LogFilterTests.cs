/*
 * Checks the static log: the filters that rewrite a line before sinks receive it, the standard
 * file and ring sinks, and the format of the console sink. Filters are shared by the whole
 * process, so tests remove theirs in a finally block, and random markers tell their lines from
 * those of other tests.
 */
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Tests.Platform;

namespace Tarnvale.Engine.Tests.Logging;

public sealed class LogFilterTests
{
    [Fact]
    public void A_secret_is_masked_in_messages_and_stacks_before_any_sink_sees_it()
    {
        var secret = "sign-" + Guid.NewGuid().ToString("N");
        using var log = new CapturedLog();
        // AddSecret returns the filter it installed, which is the handle needed to remove it
        // later.
        var mask = Log.AddSecret(secret);
        try
        {
            // The digits follow the secret without a gap, which shows that masking works inside a
            // word and leaves the rest alone.
            Log.Info($"Authorization digest of {secret}1766459538");
            Log.Exception(new InvalidOperationException($"rejected key {secret}"), "event log");
        }
        finally
        {
            Log.RemoveFilter(mask);
        }

        Log.Info($"after removal {secret}");
        // Picks lines by their fixed words, since the secret itself should be missing from the
        // first two. The exception's text also appears in its stack text, so both have to be
        // masked.
        var ours = log.Entries.Where(e => e.Message.Contains("Authorization digest") || e.Message.Contains("rejected key") || e.Message.Contains("after removal")).ToArray();
        Assert.Equal(3, ours.Length);
        Assert.Equal("Authorization digest of ***1766459538", ours[0].Message);
        Assert.DoesNotContain(secret, ours[1].Message);
        Assert.DoesNotContain(secret, ours[1].StackTrace);
        Assert.Contains("rejected key ***", ours[1].StackTrace);
        Assert.Contains(secret, ours[2].Message);
    }

    [Fact]
    public void A_line_whose_filter_fails_is_withheld_rather_than_leaked()
    {
        var marker = "token-" + Guid.NewGuid().ToString("N");
        // Throws for its own marker alone, so lines logged by other tests pass unchanged.
        Func<string, string> broken = text => text.Contains(marker) ? throw new FormatException("bad filter") : text;
        using var log = new CapturedLog();
        Log.AddFilter(broken);
        try
        {
            Log.Warning($"login credential {marker}");
        }
        finally
        {
            Log.RemoveFilter(broken);
        }

        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(marker));
        // The line is replaced, not dropped: a warning remains that names the filter's exception
        // but not the text.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("FormatException") && e.Message.Contains("withheld"));
    }

    [Fact]
    public void The_standard_sinks_write_the_persistent_log_and_the_extra_file_until_disposed()
    {
        using var directory = new TestDirectory();
        var extra = directory.Combine("run.log");
        var marker = Guid.NewGuid().ToString("N");
        // The inner scope disposes the sinks before the second warning is logged and before the
        // files are read.
        using (var logging = EngineLogging.Install(directory.Path, extra, console: false, ringCapacity: 50))
        {
            Log.Warning($"kept {marker}");
            Assert.Contains(logging.Ring.Snapshot(), e => e.Message == $"kept {marker}");
        }

        Log.Warning($"after {marker}");
        foreach (var file in new[] { directory.Combine(EngineLogging.PersistentLogName), extra })
        {
            var text = File.ReadAllText(file);
            Assert.Contains($"[Warning] kept {marker}", text);
            Assert.DoesNotContain($"after {marker}", text);
        }
    }

    [Fact]
    public void The_console_sends_warnings_and_errors_to_standard_error()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Writers passed in stand for the two console streams, so the test can compare whole
        // lines. A stack trace follows on a line of its own, and a null one adds nothing.
        var console = new ConsoleLogSink(output, errors);
        console.Write(new LogEntry(new DateTime(2026, 12, 23, 3, 4, 5, 678), LogLevel.Log, "plain", null));
        console.Write(new LogEntry(new DateTime(2026, 12, 23, 3, 4, 5, 678), LogLevel.Error, "bad", "   at Somewhere()"));

        Assert.Equal("2026-12-23 03:04:05.678 [Log] plain" + Environment.NewLine, output.ToString());
        Assert.Equal("2026-12-23 03:04:05.678 [Error] bad" + Environment.NewLine + "   at Somewhere()" + Environment.NewLine, errors.ToString());
    }
}
