using Tarnvale.Engine.Assets;

namespace Tarnvale.Content.Build;

/// <summary>
/// One script of a Lua bundle: its asset name ("Main.lua.bytes") and source file. A schema script is
/// made from a ".proto" file ("gateway.proto" → "gateway_pb.lua.bytes") by <see cref="ProtoSchemaCompiler"/>.
/// </summary>
public sealed record PlannedScript(string AssetName, ContentFile File, bool IsSchema = false)
{
    /// <summary>The path under lua/ ("LuaScripts/game/ui/Main.lua"), which compiled chunks carry as their name.</summary>
    public string ScriptPath => IsSchema ? ProtoSchemaCompiler.ScriptNameOf(File.RelativePath["lua/".Length..]) : File.RelativePath["lua/".Length..];
}

/// <summary>A Lua bundle: the scripts of one folder under lua/, known to the loader by its key.</summary>
public sealed class PlannedScriptBundle(string key, string folder)
{
    /// <summary>The loader's key: "lua_" and the folder in lower case with '/' as '_' ("lua_luascripts_game_ui").</summary>
    public string Key { get; } = key;

    /// <summary>The folder under lua/ the scripts come from, as written.</summary>
    public string Folder { get; } = folder;

    public List<PlannedScript> Scripts { get; } = new();

    /// <summary>The bundle's name (and path under StreamingAssets) in a pointer-size folder ("lua64/lua_x.tbundle").</summary>
    public string NameIn(string pointerFolder) => $"{pointerFolder}/{Key}{BundleFormat.Extension}";
}

/// <summary>
/// Groups the scripts under lua/ by folder into Lua bundles, with the keys and asset names the
/// script loader looks up: the script "game/ui/Main" under the root "LuaScripts" is the asset
/// "Main.lua.bytes" of the bundle keyed "lua_luascripts_game_ui", built from lua/LuaScripts/game/ui/.
/// </summary>
public static class ScriptBundlePlanner
{
    /// <summary>The pointer-size folders, 32-bit then 64-bit.</summary>
    public static readonly string[] PointerFolders = ["lua", "lua64"];

    public static IReadOnlyList<PlannedScriptBundle> Plan(IReadOnlyList<ContentFile> files, List<BuildProblem> problems)
    {
        var byKey = new Dictionary<string, PlannedScriptBundle>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var path = file.RelativePath["lua/".Length..];
            bool isSchema = path.EndsWith(".proto", StringComparison.Ordinal);
            if (isSchema) path = ProtoSchemaCompiler.ScriptNameOf(path);
            if (!path.EndsWith(".lua", StringComparison.Ordinal))
            {
                problems.Add(new BuildProblem(file.RelativePath, "is not a script (only \".lua\" files and \".proto\" schemas are packed into Lua bundles); move data files to assets/ or resources/.", IsWarning: true));
                continue;
            }

            var slash = path.LastIndexOf('/');
            if (slash < 0)
            {
                problems.Add(new BuildProblem(file.RelativePath, "lies directly in lua/, where the loader never looks; move it under a script root such as lua/LuaFramework/Lua/ or lua/LuaScripts/."));
                continue;
            }

            var folder = path[..slash];
            var key = "lua_" + folder.ToLowerInvariant().Replace('/', '_');
            if (!byKey.TryGetValue(key, out var bundle)) byKey[key] = bundle = new PlannedScriptBundle(key, folder);
            if (bundle.Folder != folder)
            {
                problems.Add(new BuildProblem(file.RelativePath, $"its folder lua/{folder} and lua/{bundle.Folder} give the same Lua bundle key '{key}'; rename one folder (keys ignore case and read '/' as '_')."));
                continue;
            }

            var assetName = path[(slash + 1)..] + ".bytes";
            // A checked-in copy of a schema script (what plain-file runs load) gives way to the one built from its .proto.
            if (!isSchema && bundle.Scripts.Any(s => s.IsSchema && s.AssetName == assetName)) continue;
            if (bundle.Scripts.Any(s => string.Equals(s.AssetName, assetName, StringComparison.OrdinalIgnoreCase)))
            {
                problems.Add(new BuildProblem(file.RelativePath, $"differs only in case from another script of lua/{folder}; rename one."));
                continue;
            }

            bundle.Scripts.Add(new PlannedScript(assetName, file, isSchema));
        }

        return byKey.Values.OrderBy(b => b.Key, StringComparer.Ordinal).ToList();
    }
}
