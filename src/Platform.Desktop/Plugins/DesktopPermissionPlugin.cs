using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Platform.Desktop.Plugins;

/// <summary>
/// The runtime-permission plugin on the desktop. A desktop has its storage, so permissions start
/// granted unless the settings say otherwise; requests are answered as <see cref="Mode"/> says, on
/// the main thread at the next frame, as a device answers after its system prompt.
/// </summary>
public sealed class DesktopPermissionPlugin : IPermissionPlugin
{
    /// <summary>Settings key: "true" (default) when the permissions start granted.</summary>
    public const string GrantedKey = "PermissionGranted";

    /// <summary>Settings key: "grant" (default), "refuse" or "refuseForGood".</summary>
    public const string AnswerKey = "PermissionAnswer";

    private readonly EngineHost engine;
    private readonly HashSet<string> granted = new(StringComparer.Ordinal);
    private readonly HashSet<string> refusedForGood = new(StringComparer.Ordinal);
    private readonly bool allGranted;

    public DesktopPermissionPlugin(EngineHost engine, bool startGranted = true, PermissionAnswerMode mode = PermissionAnswerMode.Grant)
    {
        this.engine = engine;
        allGranted = startGranted;
        Mode = mode;
    }

    /// <summary>How the next requests are answered; tests and the settings switch set it.</summary>
    public PermissionAnswerMode Mode { get; set; }

    /// <summary>How many requests were asked.</summary>
    public int RequestCount { get; private set; }

    /// <summary>A plugin configured by the profile's <see cref="GrantedKey"/> and <see cref="AnswerKey"/>.</summary>
    public static DesktopPermissionPlugin FromProfile(EngineHost engine, ShellProfile profile)
    {
        return new DesktopPermissionPlugin(engine, profile.Settings.PermissionGranted, ParseMode(profile.Settings.PermissionAnswer));
    }

    /// <summary>Reads an answer mode; an unknown text is logged and answers "grant".</summary>
    public static PermissionAnswerMode ParseMode(string text)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "":
            case "grant":
                return PermissionAnswerMode.Grant;
            case "refuse":
                return PermissionAnswerMode.Refuse;
            case "refuseforgood":
                return PermissionAnswerMode.RefuseForGood;
            default:
                Log.Warning($"settings: {AnswerKey} \"{text}\" is not one of grant, refuse, refuseForGood; permission requests are granted");
                return PermissionAnswerMode.Grant;
        }
    }

    public bool IsGranted(string permission) => allGranted || granted.Contains(permission);

    public void Request(IReadOnlyList<string> permissions, Action grantedCallback, Action denied, Action deniedForever)
    {
        RequestCount++;
        var list = permissions.ToArray();
        engine.MainThread.Post(() =>
        {
            if (list.All(IsGranted))
            {
                grantedCallback();
                return;
            }

            if (list.Any(refusedForGood.Contains))
            {
                deniedForever();
                return;
            }

            switch (Mode)
            {
                case PermissionAnswerMode.Grant:
                    granted.UnionWith(list);
                    grantedCallback();
                    break;
                case PermissionAnswerMode.Refuse:
                    denied();
                    break;
                default:
                    refusedForGood.UnionWith(list);
                    deniedForever();
                    break;
            }
        });
    }
}
