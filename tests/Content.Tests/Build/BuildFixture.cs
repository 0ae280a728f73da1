/*
 * Gives the build tests a private copy of the fixture content, an in-process build and helpers to
 * write files and compare trees. The constructor copies the checked-in content into a temp folder,
 * so tests may damage it freely; Build runs on that copy and writes to a folder beside it, and
 * Dispose ends the temp folder's use. The component types are there for scene and template JSON to
 * name: Build hands their assembly to the builder.
 */
using System.Numerics;
using Tarnvale.Content.Build;
using Tarnvale.Engine.Core;

namespace Tarnvale.Content.Tests.Build;

/// <summary>
/// The names and their order appear in an expected error, "use one of Left, Right".
/// </summary>
public enum Spin
{
    Left,
    Right,
}

/// <summary>A component with asset fields, as an image component has.</summary>
public sealed class Icon : Component
{
    /// <summary>
    /// A template fills such a field with an asset path, as in { "asset": "textures/common/gem.png"
    /// }.
    /// </summary>
    public object? Picture;
    public object? Background;
    public object? Atlas;
}

/// <summary>A component with plain and reference fields.</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>
    /// An expected error lists the saved fields starting "Speed, Turns", so these two must stay
    /// first and in this order.
    /// </summary>
    public float Speed;
    public int Turns;
    public Spin Direction;
    public Vector3 Axis;
    /// <summary>
    /// Scene JSON sets both of these with { "ref": id }; for Partner the object with that id must
    /// also have a Spinner.
    /// </summary>
    public SceneObject? Target;
    public Spinner? Partner;
}

/// <summary>A copy of the fixture content in a temp folder, with an output folder beside it, built in-process.</summary>
public sealed class BuildFixture : IDisposable
{
    private readonly TempFolder folder = new();

    public BuildFixture()
    {
        Content = Path.Combine(folder.Path, "content");
        Output = Path.Combine(folder.Path, "out");
        CopyTree(FixtureContent, Content);
    }

    /// <summary>The fixture content in the source tree.</summary>
    public static string FixtureContent
    {
        get
        {
            // Climbs from the test binaries towards the drive root until a folder holds the
            // fixture path, so it works at any build output depth. Parent is null at the root,
            // which ends the loop and leads to the exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "tests", "Content.Tests", "Build", "Fixtures", "content");
                if (Directory.Exists(candidate)) return candidate;
            }

            throw new DirectoryNotFoundException("tests/Content.Tests/Build/Fixtures/content was not found above the test binaries.");
        }
    }

    public string Root => folder.Path;

    public string Content { get; }

    public string Output { get; }

    public string Packaged => Path.Combine(Output, "StreamingAssets");

    public BuildResult Build(string? profile = null, string? output = null, string? content = null)
    {
        // Each call makes a new builder and compiler, so these objects carry nothing from one
        // build to the next. Arguments left null fall back to the fixture's own folders, and a
        // null profile means none.
        return new ContentBuilder(new LuaBytecodeCompiler(), [typeof(Icon).Assembly]).Build(new BuildOptions(content ?? Content, output ?? Output, profile));
    }

    public string ContentFile(string relative) => Path.Combine(Content, relative);

    public void Write(string relative, string text)
    {
        var path = ContentFile(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Every file under a folder with its bytes, by '/'-separated relative path.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string root) => new(
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    public static void CopyTree(string from, string to)
    {
        // Only files are listed, so empty folders are not copied. File.Copy throws when the target
        // exists, so the destination must not already hold these files.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => folder.Dispose();
}
