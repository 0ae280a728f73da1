using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Security.Cryptography;
using LuaFramework;
using Tarnvale.SideBySide;
using Tarnvale.Testing;

// Runs the hot-update paths and the content CLI beside their peers (rdiff, xdelta3, zstd, curl from nginx,
// cp + sha1sum, a bare .NET hello world) in one run and prints one table of ratios. bench/compare.sh builds
// what it needs and calls this; every output is checked before its time counts.
if (args is ["first-patch", var basisArgument, var deltaArgument, var outputArgument])
{
    // Child mode: the first PatchDeltaFile of a fresh process, timed inside it, and the JIT's share of it.
    var jitBefore = JitInfo.GetCompilationTime();
    var watch = Stopwatch.StartNew();
    if (!Patcher.PatchDeltaFile(basisArgument, deltaArgument, outputArgument)) return 1;
    var seconds = watch.Elapsed.TotalSeconds;
    var jitSeconds = (JitInfo.GetCompilationTime() - jitBefore).TotalSeconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{seconds:R} {jitSeconds:R}"));
    return 0;
}

if (args.Length < 3)
{
    Console.Error.WriteLine("usage: SideBySide WORK_FOLDER CONTENT_CLI HELLO_WORLD [RUNS]");
    return 2;
}

var work = Path.GetFullPath(args[0]);
var cli = args[1];
var hello = args[2];
if (args.Length > 3) Measure.Runs = int.Parse(args[3], CultureInfo.InvariantCulture);
foreach (var tool in new[] { "rdiff", "xdelta3", "zstd", "curl", "cp", "sha1sum" })
{
    if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(folder => File.Exists(Path.Combine(folder, tool))))
    {
        Console.Error.WriteLine($"{tool} is not installed; bench/compare.sh installs the peers (rdiff, xdelta3, zstd, curl).");
        return 2;
    }
}

// COMPARE_ONLY=delta,tree,patch,start,download runs a part of the table.
var only = (Environment.GetEnvironmentVariable("COMPARE_ONLY") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
bool Wants(string section) => only.Length == 0 || only.Contains(section);
var loadBefore = Measure.Load();
var table = new RatioTable();
var pair = new EditedPair(Path.Combine(work, "pair"));
string Out(string name) => Path.Combine(work, "out", name);
Directory.CreateDirectory(Path.Combine(work, "out"));

// Delta size and creation, whole processes from the old file.
var ourDelta = Out("ours.delta");
long Size(string path) => new FileInfo(path).Length;
if (!Wants("delta") && Wants("patch") && (!File.Exists(ourDelta) || !File.Exists(Out("rdiff.delta"))))
{
    // The patch rows need both deltas; without the delta rows they are made untimed.
    Measure.Run(cli, "delta", pair.OldFile, pair.NewFile, ourDelta);
    Measure.Run("rdiff", "-f", "signature", pair.OldFile, Out("rdiff.sig"));
    Measure.Run("rdiff", "-f", "delta", Out("rdiff.sig"), pair.NewFile, Out("rdiff.delta"));
}

if (Wants("delta"))
{
    // Every timed run of either side writes to paths that do not exist: rewriting a file over an old one
    // makes the file system write the old pages back first, which would time the disk, not the tool.
    var ourDeltaTime = Measure.Processes(() => Measure.Delete(ourDelta), [cli, "delta", pair.OldFile, pair.NewFile, ourDelta]);
    var rdiffTime = Measure.Processes(() => Measure.Delete(Out("rdiff.sig"), Out("rdiff.delta")), ["rdiff", "-f", "signature", pair.OldFile, Out("rdiff.sig")], ["rdiff", "-f", "delta", Out("rdiff.sig"), pair.NewFile, Out("rdiff.delta")]);
    Measure.Run("xdelta3", "-e", "-f", "-s", pair.OldFile, pair.NewFile, Out("x.delta"));
    Measure.Run("zstd", "-q", "-f", "--patch-from=" + pair.OldFile, pair.NewFile, "-o", Out("z.zst"));
    Patcher.PatchDeltaFile(pair.OldFile, ourDelta, Out("ours.new"));
    Measure.SameContent(pair.NewFile, Out("ours.new"), "our delta");
    Measure.Run("rdiff", "-f", "patch", pair.OldFile, Out("rdiff.delta"), Out("rdiff.new"));
    Measure.SameContent(pair.NewFile, Out("rdiff.new"), "rdiff's delta");
    Measure.Run("xdelta3", "-d", "-f", "-s", pair.OldFile, Out("x.delta"), Out("x.new"));
    Measure.SameContent(pair.NewFile, Out("x.new"), "xdelta3's delta");
    Measure.Run("zstd", "-q", "-d", "-f", "--patch-from=" + pair.OldFile, Out("z.zst"), "-o", Out("z.new"));
    Measure.SameContent(pair.NewFile, Out("z.new"), "zstd's patch");

    table.AtMost("delta size / floor of new bytes (64 MiB pair)", Measure.Bytes(Size(ourDelta)), Measure.Bytes(pair.Floor), (double)Size(ourDelta) / pair.Floor, 1.05);
    table.Info("delta size / xdelta3's", Measure.Bytes(Size(ourDelta)), Measure.Bytes(Size(Out("x.delta"))), (double)Size(ourDelta) / Size(Out("x.delta")));
    table.Info("delta size / rdiff's", Measure.Bytes(Size(ourDelta)), Measure.Bytes(Size(Out("rdiff.delta"))), (double)Size(ourDelta) / Size(Out("rdiff.delta")));
    table.Info("delta size / zstd --patch-from's", Measure.Bytes(Size(ourDelta)), Measure.Bytes(Size(Out("z.zst"))), (double)Size(ourDelta) / Size(Out("z.zst")));
    table.AtMost("delta creation, CLI from the old file / rdiff signature + delta (processes)", Measure.Seconds(ourDeltaTime), Measure.Seconds(rdiffTime), ourDeltaTime / rdiffTime, 0.5);
}

// Content tree: the edited files' deltas summed, beside xdelta3 -9 per file. The target row compares what
// travels: the patch archive deflates every delta, so both sides are counted deflated the same way (an
// xdelta3 delta, already compressed inside its own format, barely shrinks).
if (Wants("tree"))
{
    var tree = new ContentTree(Path.Combine(work, "tree"));
    long ours = 0, oursDeflated = 0, xdelta = 0, xdeltaDeflated = 0, xdeltaPlain = 0;
    // TREE_FILES=1 prints where the bytes go, file by file.
    var perFile = Environment.GetEnvironmentVariable("TREE_FILES") == "1";
    if (perFile) Console.WriteLine("| File | Old | New | Ours | Ours deflated | xdelta3 -9 | deflated | -S none |\n|---|---:|---:|---:|---:|---:|---:|---:|");
    foreach (var file in tree.EditedFiles)
    {
        var oldPath = Path.Combine(tree.OldRoot, file);
        var newPath = Path.Combine(tree.NewRoot, file);
        var delta = Out("tree.delta");
        using (var output = new FileStream(delta, FileMode.Create, FileAccess.ReadWrite))
        using (var basis = File.OpenRead(oldPath))
        using (var source = File.OpenRead(newPath))
            new BasisDeltaBuilder().Build(basis, source, output);
        if (!Patcher.PatchDeltaFile(oldPath, delta, Out("tree.new"))) throw new InvalidOperationException($"{file}: our delta does not verify.");
        Measure.SameContent(newPath, Out("tree.new"), file);
        var (oursSize, oursDeflatedSize) = (Size(delta), Measure.DeflatedSize(delta));
        ours += oursSize;
        oursDeflated += oursDeflatedSize;
        Measure.Run("xdelta3", "-9", "-e", "-f", "-s", oldPath, newPath, Out("tree.x"));
        var (xSize, xDeflated) = (Size(Out("tree.x")), Measure.DeflatedSize(Out("tree.x")));
        xdelta += xSize;
        xdeltaDeflated += xDeflated;
        Measure.Run("xdelta3", "-9", "-S", "none", "-e", "-f", "-s", oldPath, newPath, Out("tree.x"));
        xdeltaPlain += Size(Out("tree.x"));
        if (perFile) Console.WriteLine($"| {file} | {Size(oldPath)} | {Size(newPath)} | {oursSize} | {oursDeflatedSize} | {xSize} | {xDeflated} | {Size(Out("tree.x"))} |");
    }

    table.AtMost($"content tree ({tree.EditedFiles.Count} edited files): deltas as they travel, deflated in the patch archive / xdelta3 -9's deflated the same", Measure.Bytes(oursDeflated), Measure.Bytes(xdeltaDeflated), (double)oursDeflated / xdeltaDeflated, 1.1);
    table.Info("content tree: deltas deflated / xdelta3 -9's as written (LZMA inside)", Measure.Bytes(oursDeflated), Measure.Bytes(xdelta), (double)oursDeflated / xdelta);
    table.Info("content tree: deltas as written / xdelta3 -9's (LZMA inside)", Measure.Bytes(ours), Measure.Bytes(xdelta), (double)ours / xdelta);
    table.Info("content tree: deltas / xdelta3 -9 -S none's (no secondary compression)", Measure.Bytes(ours), Measure.Bytes(xdeltaPlain), (double)ours / xdeltaPlain);
}

// Patching: warm in-process, the first call of a process, the CLI as a process, beside cp + sha1sum. Every
// timed run of either side writes a file that does not exist yet, as the patch worker does (a fresh name in
// the delta output folder): rewriting an existing file costs more on some file systems (ext4 starts its
// writeback at close after a truncation), which is an artefact of the benchmark, not of the work.
if (Wants("patch"))
{
    Action Fresh(string path) => () => File.Delete(path);
    var limit = Measure.Processes(Fresh(Out("cp.new")), ["cp", pair.NewFile, Out("cp.new")], ["sha1sum", Out("cp.new")]);
    var warmPatch = Measure.Warm(() =>
    {
        if (!Patcher.PatchDeltaFile(pair.OldFile, ourDelta, Out("ours.new"))) throw new InvalidOperationException("The patch did not verify.");
    }, Fresh(Out("ours.new")));
    Measure.SameContent(pair.NewFile, Out("ours.new"), "PatchDeltaFile");
    var firstTimes = new List<(double Seconds, double JitSeconds)>();
    for (var i = 0; i < Measure.Runs; i++)
    {
        File.Delete(Out("first.new"));
        var times = Measure.Run(Environment.ProcessPath!, "first-patch", pair.OldFile, ourDelta, Out("first.new")).Split(' ');
        firstTimes.Add((double.Parse(times[0], CultureInfo.InvariantCulture), double.Parse(times[1], CultureInfo.InvariantCulture)));
    }

    firstTimes.Sort();
    var (firstCall, firstCallJit) = firstTimes[firstTimes.Count / 2];
    Measure.SameContent(pair.NewFile, Out("first.new"), "first PatchDeltaFile of a process");
    var cliPatch = Measure.Processes(Fresh(Out("cli.new")), [cli, "patch", pair.OldFile, ourDelta, Out("cli.new")]);
    Measure.SameContent(pair.NewFile, Out("cli.new"), "CLI patch");
    var rdiffPatch = Measure.Processes(Fresh(Out("rdiff.new")), ["rdiff", "-f", "patch", pair.OldFile, Out("rdiff.delta"), Out("rdiff.new")]);
    Measure.SameContent(pair.NewFile, Out("rdiff.new"), "rdiff patch");
    // The floor of the warm call: it writes the new file and hashes it; both in-process from memory here.
    var newBytes = File.ReadAllBytes(pair.NewFile);
    var hashOnly = Measure.Warm(() => SHA1.HashData(newBytes));
    var writeOnly = Measure.Warm(() => File.WriteAllBytes(Out("write.new"), newBytes), Fresh(Out("write.new")));
    table.AtMost("PatchDeltaFile warm in-process / cp + sha1sum", Measure.Seconds(warmPatch), Measure.Seconds(limit), warmPatch / limit, 0.4);
    table.Info("limit: SHA-1 of the new file in memory / cp + sha1sum", Measure.Seconds(hashOnly), Measure.Seconds(limit), hashOnly / limit);
    table.Info("limit: writing the new file from memory / cp + sha1sum", Measure.Seconds(writeOnly), Measure.Seconds(limit), writeOnly / limit);
    table.Info("PatchDeltaFile warm / the slower of those two (they overlap in it)", Measure.Seconds(warmPatch), Measure.Seconds(Math.Max(hashOnly, writeOnly)), warmPatch / Math.Max(hashOnly, writeOnly));
    table.AtMost("PatchDeltaFile, first call of a process / cp + sha1sum", Measure.Seconds(firstCall), Measure.Seconds(limit), firstCall / limit, 0.6);
    table.Info("PatchDeltaFile, first call: its time in the JIT / the whole call", Measure.Seconds(firstCallJit), Measure.Seconds(firstCall), firstCallJit / firstCall);
    table.AtMost("CLI patch as a process (writes durably) / cp + sha1sum", Measure.Seconds(cliPatch), Measure.Seconds(limit), cliPatch / limit, 1.0);
    table.Info("CLI patch as a process / rdiff patch", Measure.Seconds(cliPatch), Measure.Seconds(rdiffPatch), cliPatch / rdiffPatch);
}

// The CLI's start: --help and a 4 KB patch beside a bare .NET hello world.
if (Wants("start"))
{
    var small = Path.Combine(work, "small");
    Directory.CreateDirectory(small);
    var smallOld = new byte[4096];
    new Random(1602).NextBytes(smallOld);
    var smallNew = (byte[])smallOld.Clone();
    smallNew[2000] ^= 0xFF;
    File.WriteAllBytes(Path.Combine(small, "old.bin"), smallOld);
    File.WriteAllBytes(Path.Combine(small, "new.bin"), smallNew);
    Measure.Run(cli, "delta", Path.Combine(small, "old.bin"), Path.Combine(small, "new.bin"), Path.Combine(small, "small.delta"));
    var helloTime = Measure.Processes(null, [hello]);
    var helpTime = Measure.Processes(null, [cli, "--help"]);
    var smallPatch = Measure.Processes(null, [cli, "patch", Path.Combine(small, "old.bin"), Path.Combine(small, "small.delta"), Path.Combine(small, "out.bin")]);
    Measure.SameContent(Path.Combine(small, "new.bin"), Path.Combine(small, "out.bin"), "4 KB CLI patch");
    table.AtMost("content --help / .NET hello world", Measure.Seconds(helpTime), Measure.Seconds(helloTime), helpTime / helloTime, 2.5);
    table.AtMost("content patch, 4 KB / .NET hello world", Measure.Seconds(smallPatch), Measure.Seconds(helloTime), smallPatch / helloTime, 2.5);
}

// Download from nginx on 127.0.0.1: the warm call beside curl's own time_total, full and resumed.
if (Wants("download"))
{
    var served = Path.Combine(work, "served");
    Directory.CreateDirectory(served);
    File.Copy(pair.NewFile, Path.Combine(served, "archive.bin"), overwrite: true);
    var downloads = Path.Combine(work, "downloads");
    Directory.CreateDirectory(downloads);
    using (var nginx = NginxServer.Start(served))
    using (var util = new UpgradeUtil(downloadFolder: downloads))
    {
        var url = nginx.Url("archive.bin");
        var total = Size(pair.NewFile);
        var half = total / 2;
        var archive = Path.Combine(downloads, "archive.bin");
        var partial = archive + UpgradeUtil.PartialSuffix;
        void Clear()
        {
            foreach (var file in Directory.GetFiles(downloads)) File.Delete(file);
        }

        void HalfHeld()
        {
            Clear();
            using var source = File.OpenRead(pair.NewFile);
            using var target = File.Create(partial);
            var buffer = new byte[half];
            source.ReadExactly(buffer);
            target.Write(buffer);
        }

        void Download()
        {
            util.HttpDownloadByThread(url, "archive.bin", null, null, null);
            if (!File.Exists(archive)) throw new InvalidOperationException("The download did not complete.");
        }

        double Curl(bool resume)
        {
            var times = new List<double>();
            for (var i = 0; i < Measure.Runs + 1; i++)
            {
                if (resume) HalfHeld();
                else Clear();
                var output = resume ? partial : Path.Combine(downloads, "curl.bin");
                var seconds = Measure.Run("curl", resume ? ["-sS", "-f", "-C", "-", "-o", output, "-w", "%{time_total}", url] : ["-sS", "-f", "-o", output, "-w", "%{time_total}", url]);
                Measure.SameContent(pair.NewFile, output, "curl");
                if (i > 0) times.Add(double.Parse(seconds, CultureInfo.InvariantCulture));
            }

            times.Sort();
            return times[times.Count / 2];
        }

        var curlFull = Curl(resume: false);
        var oursFull = Measure.Warm(Download, Clear);
        Measure.SameContent(pair.NewFile, archive, "HttpDownloadByThread");
        var curlResumed = Curl(resume: true);
        var oursResumed = Measure.Warm(Download, HalfHeld);
        Measure.SameContent(pair.NewFile, archive, "resumed HttpDownloadByThread");
        string Rate(long bytes, double seconds) => (bytes / seconds / (1 << 20)).ToString("0", CultureInfo.InvariantCulture) + " MiB/s";
        table.AtLeast("download throughput, full / curl's", Rate(total, oursFull), Rate(total, curlFull), curlFull / oursFull, 1.5);
        table.AtLeast("download throughput, resumed / curl -C -'s", Rate(total - half, oursResumed), Rate(total - half, curlResumed), curlResumed / oursResumed, 1.5);
    }
}

table.Print(Console.Out, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, load {loadBefore} before and {Measure.Load()} after, median of {Measure.Runs} runs");
return table.AllMet ? 0 : 1;
