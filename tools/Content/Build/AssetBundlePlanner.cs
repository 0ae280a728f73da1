using Tarnvale.Engine.Assets;

namespace Tarnvale.Content.Build;

/// <summary>
/// Turns the files under assets/ into bundles by the folder rules (see CONTENT-LAYOUT.md):
/// the files directly in a folder form one bundle named after the folder's path in lower case;
/// under "prefab/ui/window/&lt;screen&gt;/" each template is a bundle of its own and the screen's other
/// files form "&lt;screen&gt;_res"; a last folder "name@variant" makes the variant "variant" of "name".
/// Assets keep their path under assets/ as their name, so a document's <c>{ "asset": path }</c>
/// finds them in whichever bundle holds them.
/// </summary>
public sealed class AssetBundlePlanner
{
    /// <summary>The folder of window screens; its template bundles are per window.</summary>
    public const string WindowFolder = "prefab/ui/window/";

    private readonly Dictionary<string, PlannedBundle> bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> folderByLowerName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PlannedBundle> byAssetPath = new(StringComparer.Ordinal);

    /// <summary>The planned bundles in name order.</summary>
    public IReadOnlyList<PlannedBundle> Bundles => bundles.Values.OrderBy(b => b.Name, StringComparer.Ordinal).ToList();

    /// <summary>Plans the bundles of the files under assets/ (each relative path starts "assets/").</summary>
    public static AssetBundlePlanner Plan(IReadOnlyList<ContentFile> files, List<BuildProblem> problems)
    {
        var planner = new AssetBundlePlanner();
        foreach (var file in files) planner.Add(file, problems);
        return planner;
    }

    /// <summary>The bundle that holds the asset at <paramref name="assetPath"/> (relative to assets/), or null.</summary>
    public PlannedBundle? BundleOf(string assetPath) => byAssetPath.GetValueOrDefault(assetPath);

    private void Add(ContentFile file, List<BuildProblem> problems)
    {
        var path = file.RelativePath["assets/".Length..];
        var slash = path.LastIndexOf('/');
        if (slash < 0)
        {
            problems.Add(new BuildProblem(file.RelativePath, "lies directly in assets/; move it into a folder (each folder becomes one bundle)."));
            return;
        }

        var folder = path[..slash];
        var fileName = path[(slash + 1)..];
        var parts = folder.Split('/');
        var variant = "";
        for (var i = 0; i < parts.Length; i++)
        {
            var at = parts[i].IndexOf('@');
            if (at < 0) continue;
            if (i != parts.Length - 1 || at == 0 || at == parts[i].Length - 1 || parts[i].IndexOf('@', at + 1) >= 0 || parts[i].Contains('.'))
            {
                problems.Add(new BuildProblem(file.RelativePath, $"the folder '{parts[i]}' is not a valid variant folder: only the last folder may be 'name@variant', with one '@' and no '.'."));
                return;
            }

            variant = parts[i][(at + 1)..].ToLowerInvariant();
            parts[i] = parts[i][..at];
        }

        var baseFolder = string.Join('/', parts);
        var lowerFolder = baseFolder.ToLowerInvariant();
        if (folderByLowerName.TryGetValue(lowerFolder + "@" + variant, out var seen) && seen != folder)
        {
            problems.Add(new BuildProblem(file.RelativePath, $"the folder 'assets/{folder}' and 'assets/{seen}' differ only in case and would make the same bundle; rename one."));
            return;
        }

        folderByLowerName[lowerFolder + "@" + variant] = folder;
        var kind = AssetKinds.FromFileName(fileName);
        var bundleName = lowerFolder + BundleFormat.Extension;
        if (parts.Length == 4 && lowerFolder.StartsWith(WindowFolder, StringComparison.Ordinal))
        {
            var screen = parts[3].ToLowerInvariant();
            bundleName = kind == AssetKind.Template
                ? $"{lowerFolder}/{AssetKinds.ShortName(fileName).ToLowerInvariant()}{BundleFormat.Extension}"
                : $"{lowerFolder}/{screen}_res{BundleFormat.Extension}";
        }

        if (variant.Length > 0) bundleName += "." + variant;
        if (!bundles.TryGetValue(bundleName, out var bundle)) bundles[bundleName] = bundle = new PlannedBundle(bundleName, variant);
        var assetName = $"{baseFolder}/{fileName}";
        if (bundle.Assets.Any(a => string.Equals(a.AssetName, assetName, StringComparison.OrdinalIgnoreCase) || (kind == AssetKind.Template && a.Kind == AssetKind.Template && bundle.Name.StartsWith(WindowFolder, StringComparison.Ordinal))))
        {
            problems.Add(new BuildProblem(file.RelativePath, $"would be a second asset of the bundle '{bundleName}' with the same name; rename it."));
            return;
        }

        bundle.Assets.Add(new PlannedAsset(assetName, kind, file));
        // A path in several variants resolves to the first variant by name; the game picks its variant at run time.
        if (!byAssetPath.TryGetValue(assetName, out var holder) || string.CompareOrdinal(bundleName, holder.Name) < 0) byAssetPath[assetName] = bundle;
    }
}
