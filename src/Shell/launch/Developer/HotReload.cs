using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.References;

namespace LuaFramework;

/// <summary>
/// Applies a rebuilt content build to the running game, on the main thread. A failed build shows its
/// problems on the error screen and the game goes on with the previous build. Changed Lua modules
/// that opt in are swapped in place: a module whose new table has <c>on_reload(old)</c> gets that
/// call with the module table it replaces (to carry its state over) and takes its place in
/// <c>package.loaded</c>. Anything else (a module without the hook, a scene, a texture) is applied by
/// a soft restart, which re-enters the game from its launch.
/// </summary>
public static class HotReload
{
    /// <summary>The hook a module defines to be reloaded in place.</summary>
    public const string Hook = "on_reload";

    private const string SwapSource = """
        return function(name, chunk)
          local old = package.loaded[name]
          if old == nil then return true, nil end
          local ok, new = xpcall(chunk, debug.traceback, name)
          if not ok then return false, new end
          if type(new) ~= "table" or type(new.on_reload) ~= "function" then return false, nil end
          local hooked, err = xpcall(new.on_reload, debug.traceback, old)
          if not hooked then return false, err end
          package.loaded[name] = new
          return true, nil
        end
        """;

    /// <summary>What a rebuild changed: the content files edited (relative to content/, with '/'), the build's errors, and whether any output changed.</summary>
    public sealed record Change(IReadOnlyList<string> EditedFiles, IReadOnlyList<string> BuildErrors, bool OutputsChanged);

    /// <summary>How a change was applied.</summary>
    public enum Outcome
    {
        /// <summary>The build failed; the error screen shows why.</summary>
        BuildFailed,

        /// <summary>Nothing the game uses changed.</summary>
        Unchanged,

        /// <summary>Every changed module was swapped in place.</summary>
        SwappedInPlace,

        /// <summary>A soft restart was started.</summary>
        SoftRestart,
    }

    /// <summary>Applies <paramref name="change"/>; <paramref name="beforeSoftRestart"/> runs before a soft restart (to set stale updated content aside).</summary>
    public static Outcome Apply(Change change, Action? beforeSoftRestart = null)
    {
        if (change.BuildErrors.Count > 0)
        {
            foreach (var error in change.BuildErrors) Log.Error("content build: " + error);
            Log.Error($"hot reload: the content build failed ({change.BuildErrors.Count} problems); the game goes on with the previous build");
            ScriptErrorScreen.Ensure().ShowBuildFailure(change.BuildErrors);
            return Outcome.BuildFailed;
        }

        if (SceneObject.FindByName(ScriptErrorScreen.ObjectName)?.GetComponent<ScriptErrorScreen>() is { IsOpen: true } screen) screen.Dismiss();
        if (!change.OutputsChanged)
        {
            Log.Info("hot reload: the build is unchanged");
            return Outcome.Unchanged;
        }

        var scripts = change.EditedFiles.Select(ScriptOf).ToList();
        if (scripts.All(s => s is not null) && TrySwap(scripts!))
        {
            Log.Info("hot reload: swapped " + string.Join(", ", scripts.Select(s => s!.Value.Module)));
            return Outcome.SwappedInPlace;
        }

        Log.Info("hot reload: soft restart for " + string.Join(", ", change.EditedFiles));
        beforeSoftRestart?.Invoke();
        ReloadGame.StartSoftRestart();
        return Outcome.SoftRestart;
    }

    /// <summary>A script's module name and Lua bundle, from its path under content/ ("lua/LuaScripts/game/ui/Screen.lua"); null for other files.</summary>
    public static (string Module, string Bundle)? ScriptOf(string contentPath)
    {
        const string folder = "lua/";
        if (!contentPath.StartsWith(folder, StringComparison.Ordinal) || !contentPath.EndsWith(".lua", StringComparison.Ordinal)) return null;
        var path = contentPath[folder.Length..^".lua".Length];
        var root = LuaLoader.ScriptRoots.Where(r => path.StartsWith(r + "/", StringComparison.Ordinal)).MaxBy(r => r.Length);
        if (root is null) return null;
        var slash = path.LastIndexOf('/');
        var bundle = LuaLoader.BundleFolder + "lua_" + path[..slash].ToLowerInvariant().Replace('/', '_') + AppConst.ExtName;
        return (path[(root.Length + 1)..].Replace('/', '.'), bundle);
    }

    private static bool TrySwap(List<(string Module, string Bundle)?> scripts)
    {
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (manager is not { State: { IsOpen: true } state, Loader: { } loader }) return false;
        foreach (var bundle in scripts.Select(s => s!.Value.Bundle).Distinct())
        {
            if (loader.beZip && !loader.ReloadBundleFromStreamingAssets(bundle)) return false;
        }

        using var swap = state.DoString(SwapSource, "=hotreload")[0] as LuaFunction;
        if (swap is null) return false;
        foreach (var (module, _) in scripts.Select(s => s!.Value))
        {
            using var chunk = state.LoadFile(module.Replace('.', '/'));
            if (chunk is null) return false;
            var result = swap.Call(module, chunk);
            if (result.Length > 0 && result[0] is true) continue;
            if (result.Length > 1 && result[1] is string error) Log.Warning($"hot reload: {module} could not be swapped in place: {error}");
            return false;
        }

        return true;
    }
}
