using Tarnvale.Engine.Audio;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Storage;

using Tarnvale.Lua.Binding;

namespace LuaFramework;

/// <summary>Background music on the host object's audio source, one-shot effects, and the players' sound switches.</summary>
[LuaBind]
public class SoundManager : Manager
{
    private AudioSource? audio;
    private readonly Dictionary<string, IAudioClip> sounds = new();

    protected override void Start() => audio = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();

    /// <summary>The cached clip, or the built-in resource at <paramref name="path"/> (cached).</summary>
    public IAudioClip? LoadAudioClip(string path)
    {
        if (sounds.TryGetValue(path, out var cached)) return cached;
        var clip = EngineHost.Current.Assets.Resources.Load<IAudioClip>(path);
        if (clip is not null) sounds[path] = clip;
        return clip;
    }

    private static Settings Prefs => EngineHost.Current.Settings;

    public bool CanPlayBackSound() => Prefs.GetInt(AppConst.AppPrefix + "BackSound", 1) == 1;

    public bool CanPlaySoundEffect() => Prefs.GetInt(AppConst.AppPrefix + "SoundEffect", 1) == 1;

    /// <summary>Plays the named music in a loop, keeps the current one when it is the same, or releases it.</summary>
    public void PlayBacksound(string name, bool canPlay)
    {
        audio ??= SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        if (audio.Clip is { } current && name.Contains(current.Name, StringComparison.Ordinal))
        {
            if (!canPlay) Release();
            return;
        }

        if (!canPlay)
        {
            Release();
            return;
        }

        var clip = LoadAudioClip(name);
        if (clip is null) return;
        audio.Clip = clip;
        audio.Loop = true;
        audio.Play();
    }

    /// <summary>Plays an effect once on a temporary object that goes when the clip ends.</summary>
    public void Play(IAudioClip clip)
    {
        if (!CanPlaySoundEffect()) return;
        var shot = new SceneObject("One shot audio");
        var source = shot.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = 1f;
        source.Play();
        SceneObject.Destroy(shot, clip.Length * Math.Max(EngineHost.Current.Time.TimeScale, 0.01f));
    }

    private void Release()
    {
        if (audio is null) return;
        audio.Stop();
        audio.Clip = null;
        GC.Collect();
        EngineHost.Current.Assets.Resources.UnloadUnused();
        (facade.GetManager<LuaManager>(ManagerName.Lua))?.LuaGC();
    }
}
