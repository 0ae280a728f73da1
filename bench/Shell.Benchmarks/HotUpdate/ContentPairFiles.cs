/*
 * Prepares and runs the work behind the content delta and patch benchmarks, over the edited files
 * of the pair only. Prepare must run first: it writes the pair and both sets of deltas, which the
 * patch methods then read. Old, New, Delta and Output turn a relative name into a path in the
 * shared data folder, so results on disk are what link the steps.
 */
using LuaFramework;
using Tarnvale.Content.Publish;

namespace Tarnvale.Shell.Benchmarks.HotUpdate;

/// <summary>The content pair's changed files with their deltas, and the work the content benchmarks time.</summary>
public sealed class ContentPairFiles
{
    private readonly ContentPairData data = new(ContentPairData.DefaultFolder);

    /// <summary>Writes the pair and both kinds of delta, and checks that our deltas rebuild the new files.</summary>
    public void Prepare()
    {
        // Checked before the costly file generation, so a missing tool stops the run early.
        ExternalTool.RequireRdiff();
        data.Ensure();
        CreateOurs();
        CreateRdiff();
        foreach (var file in data.EditedFiles)
        {
            // A false return and differing bytes both count as failure. PatchOurs ignores the
            // return value, so this is where correctness is established.
            if (!Patcher.PatchDeltaFile(Old(file), Delta(file, "ours"), Output(file, "patched")) || !File.ReadAllBytes(Output(file, "patched")).AsSpan().SequenceEqual(File.ReadAllBytes(New(file))))
                throw new InvalidOperationException($"The delta of {file} does not rebuild it; the benchmark would measure a wrong result.");
        }
    }

    public void CreateRdiff()
    {
        foreach (var file in data.EditedFiles)
        {
            // The delta command reads this signature, so the order is fixed; each file costs two
            // processes.
            ExternalTool.Run("rdiff", "-f", "signature", Old(file), Delta(file, "rdiff") + ".sig");
            ExternalTool.Run("rdiff", "-f", "delta", Delta(file, "rdiff") + ".sig", New(file), Delta(file, "rdiff"));
        }
    }

    public void CreateOurs()
    {
        foreach (var file in data.EditedFiles) PatchStep.MakeDelta(Old(file), New(file), Delta(file, "ours"));
    }

    public void CopyAndHash()
    {
        var copies = data.PathOf("copies");
        Directory.CreateDirectory(copies);
        // cp takes the existing folder as its last argument and drops subfolders; the copies don't
        // collide because each generated file name carries its own index.
        ExternalTool.Run("cp", [.. data.EditedFiles.Select(New), copies]);
        ExternalTool.Run("sha1sum", [.. Directory.GetFiles(copies)]);
    }

    public void PatchOurs()
    {
        foreach (var file in data.EditedFiles) Patcher.PatchDeltaFile(Old(file), Delta(file, "ours"), Output(file, "patched"));
    }

    public void PatchRdiff()
    {
        foreach (var file in data.EditedFiles) ExternalTool.Run("rdiff", "-f", "patch", Old(file), Delta(file, "rdiff"), Output(file, "rdiff-patched"));
    }

    /// <summary>The summed size of one kind of delta ("ours", "rdiff") over the changed files.</summary>
    public static long DeltaBytes(string kind)
    {
        // A new instance has no file list until Ensure fills it. The deltas must already be on
        // disk, as reading the length of a missing file throws.
        var files = new ContentPairFiles();
        files.data.Ensure();
        return files.data.EditedFiles.Sum(f => new FileInfo(files.Delta(f, kind)).Length);
    }

    private string Old(string file) => Path.Combine(data.OldRoot, file);

    private string New(string file) => Path.Combine(data.NewRoot, file);

    /// <summary>
    /// Slashes become underscores to keep the folder flat: bundles/b007.tbundle of kind "ours" is
    /// deltas-ours/bundles_b007.tbundle.
    /// </summary>
    private string Delta(string file, string kind) => Prepared(Path.Combine(data.Folder, "deltas-" + kind, file.Replace('/', '_')));

    private string Output(string file, string kind) => Prepared(Path.Combine(data.Folder, kind, file.Replace('/', '_')));

    /// <summary>
    /// Creates the parent folder on each path request, which changes nothing if it exists, so
    /// callers can write at once.
    /// </summary>
    private static string Prepared(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }
}
