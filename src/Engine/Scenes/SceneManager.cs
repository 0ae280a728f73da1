using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Scenes;

/// <summary>
/// The loaded scenes, the active one, the objects kept alive across loads, and the asynchronous
/// loads and unloads. Documents are read and parsed on a worker; objects are built on the main
/// thread at the end of a frame.
/// </summary>
public sealed class SceneManager
{
    /// <summary>The name of the scene that holds objects kept alive across single loads.</summary>
    public const string KeepAliveSceneName = "KeepAlive";

    private readonly EngineHost host;
    private readonly List<Scene> loaded = new();
    private readonly List<PendingOperation> pending = new();
    private readonly List<ISceneSource> sources = new();
    private IAssetResolver? assets;
    private Scene? buildTarget;

    internal SceneManager(EngineHost host)
    {
        this.host = host;
        KeepAliveScene = new Scene(KeepAliveSceneName, KeepAliveSceneName) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", "Untitled") { IsLoaded = true };
        loaded.Add(ActiveScene);
    }

    /// <summary>The scene new objects go to.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept alive; never unloaded.</summary>
    public Scene KeepAliveScene { get; }

    /// <summary>The component types documents may name.</summary>
    public ComponentRegistry Components { get; } = new();

    /// <summary>
    /// Resolves asset references in documents: the host's loaded bundles and built-in resources, unless
    /// a caller sets another source (null goes back to the host's).
    /// </summary>
    public IAssetResolver? Assets
    {
        get => assets ?? host.Assets.Resolver;
        set => assets = value;
    }

    /// <summary>Loaded scenes in load order, without the keep-alive scene.</summary>
    public IReadOnlyList<Scene> Loaded => loaded;

    public int SceneCount => loaded.Count;

    /// <summary>Raised on the main thread when a scene finished loading.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised on the main thread when a scene was unloaded.</summary>
    public event Action<Scene>? SceneUnloaded;

    internal Scene SceneForNewObjects => buildTarget ?? ActiveScene;

    /// <summary>Adds a place scenes are found; sources are asked in the order they were added.</summary>
    public void AddSource(ISceneSource source) => sources.Add(source);

    public Scene GetSceneAt(int index) => loaded[index];

    /// <summary>A loaded scene by name or path, or null.</summary>
    public Scene? GetScene(string nameOrPath) => loaded.FirstOrDefault(s => s.Name == nameOrPath || s.Path == nameOrPath);

    public bool IsLoaded(string nameOrPath) => GetScene(nameOrPath) is not null;

    public void SetActiveScene(Scene scene)
    {
        if (!loaded.Contains(scene)) throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        ActiveScene = scene;
    }

    /// <summary>Moves a root object to the keep-alive scene so single loads spare it.</summary>
    public void KeepAlive(SceneObject target)
    {
        if (target.Parent is not null)
        {
            Log.Warning($"KeepAlive only works for root objects; '{target.Path}' has a parent.");
            return;
        }

        if (target.Scene == KeepAliveScene) return;
        target.Scene.RemoveRoot(target);
        KeepAliveScene.AddRoot(target);
    }

    /// <summary>Starts loading a scene by name ("main") or path ("Scenes/reload").</summary>
    public SceneOperation LoadAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new SceneOperation(nameOrPath, isLoad: true);
        var read = Task.Run(() => Read(nameOrPath));
        pending.Add(new PendingOperation(operation, mode, read, null));
        return operation;
    }

    /// <summary>Loads a scene now, at once (documents from slow sources block the caller).</summary>
    public Scene Load(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var document = Read(nameOrPath);
        return Build(document, nameOrPath, mode);
    }

    /// <summary>Loads a scene from a document already in hand.</summary>
    public Scene Load(SceneDocument document, LoadSceneMode mode = LoadSceneMode.Single) => Build(document, document.Name, mode);

    /// <summary>Starts unloading a loaded scene; its objects are destroyed at the end of the frame.</summary>
    public SceneOperation UnloadAsync(string nameOrPath)
    {
        var operation = new SceneOperation(nameOrPath, isLoad: false);
        var scene = GetScene(nameOrPath);
        if (scene is null)
        {
            Log.Warning($"Unload: scene '{nameOrPath}' is not loaded.");
            operation.Finish($"scene '{nameOrPath}' is not loaded");
            return operation;
        }

        pending.Add(new PendingOperation(operation, LoadSceneMode.Additive, null, scene));
        return operation;
    }

    /// <summary>Finishes loads whose documents are read, and performs unloads. Called at the end of each frame.</summary>
    internal void AdvanceOperations()
    {
        if (pending.Count == 0) return;
        foreach (var item in pending.ToArray())
        {
            if (item.Unload is { } scene)
            {
                pending.Remove(item);
                Unload(scene);
                item.Operation.Finish();
                continue;
            }

            if (!item.Read!.IsCompleted)
            {
                item.Operation.Report(0.5f);
                continue;
            }

            pending.Remove(item);
            if (item.Read.Exception is { } failure)
            {
                var error = failure.InnerException?.Message ?? failure.Message;
                Log.Error($"Loading scene '{item.Operation.SceneName}' failed: {error}");
                item.Operation.Finish(error);
                continue;
            }

            try
            {
#pragma warning disable RS0030 // the read has completed (polled above), so taking its result does not block
                item.Operation.Scene = Build(item.Read.Result, item.Operation.SceneName, item.Mode);
#pragma warning restore RS0030
                item.Operation.Finish();
            }
            catch (Exception exception)
            {
                Log.Error($"Loading scene '{item.Operation.SceneName}' failed: {exception.Message}");
                item.Operation.Finish(exception.Message);
            }
        }
    }

    private SceneDocument Read(string nameOrPath)
    {
        foreach (var source in sources)
        {
            var json = source.TryRead(nameOrPath);
            if (json is not null) return SceneDocument.Parse(json, nameOrPath);
        }

        throw new SceneFormatException($"scene '{nameOrPath}' was not found in any scene source (looked in {sources.Count} source(s)).");
    }

    private Scene Build(SceneDocument document, string path, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var scene in loaded.ToArray()) Unload(scene);
        }

        var created = new Scene(document.Name, path);
        loaded.Add(created);
        var previousTarget = buildTarget;
        buildTarget = created;
        try
        {
            new SceneBuilder(Components, Assets, host.Layers).Build(document.Roots, null);
        }
        catch
        {
            Unload(created);
            throw;
        }
        finally
        {
            buildTarget = previousTarget;
        }

        created.IsLoaded = true;
        if (mode == LoadSceneMode.Single || ActiveScene is { IsLoaded: false }) ActiveScene = created;
        SceneLoaded?.Invoke(created, mode);
        return created;
    }

    private void Unload(Scene scene)
    {
        if (!loaded.Remove(scene)) return;
        foreach (var root in scene.RootObjects.ToArray()) root.DestroyNow();
        scene.IsLoaded = false;
        if (ActiveScene == scene) ActiveScene = loaded.Count > 0 ? loaded[0] : NewEmptyScene();
        SceneUnloaded?.Invoke(scene);
    }

    private Scene NewEmptyScene()
    {
        var scene = new Scene("Untitled", "Untitled") { IsLoaded = true };
        loaded.Add(scene);
        return scene;
    }

    /// <summary>Every root object of the loaded scenes and the keep-alive scene.</summary>
    public IEnumerable<SceneObject> AllRoots => loaded.SelectMany(s => s.RootObjects).Concat(KeepAliveScene.RootObjects).ToArray();

    /// <summary>Every object, active or not, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects => AllRoots.SelectMany(Descendants);

    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Children.ToArray())
        {
            foreach (var d in Descendants(child)) yield return d;
        }
    }

    public SceneObject? FindByName(string name) => AllObjects.FirstOrDefault(o => o.ActiveInHierarchy && o.Name == name);

    public SceneObject? Find(string path)
    {
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var root in AllRoots)
        {
            if (root.Name != rootName) continue;
            var found = slash < 0 ? root : root.FindChild(trimmed[(slash + 1)..]);
            if (found is { ActiveInHierarchy: true }) return found;
        }

        return null;
    }

    public SceneObject? FindWithTag(string tag) => AllObjects.FirstOrDefault(o => o.ActiveInHierarchy && o.Tag == tag);

    public List<SceneObject> FindAllWithTag(string tag) => AllObjects.Where(o => o.ActiveInHierarchy && o.Tag == tag).ToList();

    /// <summary>Destroys every object of every scene; the host calls this when it shuts down.</summary>
    internal void DestroyAll()
    {
        foreach (var root in AllRoots) root.DestroyNow();
    }

    private sealed record PendingOperation(SceneOperation Operation, LoadSceneMode Mode, Task<SceneDocument>? Read, Scene? Unload);
}
