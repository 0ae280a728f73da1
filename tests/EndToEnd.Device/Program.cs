/*
 * Wires a headless engine, the desktop activity and an Upgrade together, then runs the host until
 * DeviceLaunch holds an outcome. Order matters: the log sink comes first so that a kill can hit
 * any later line, and the activity and the scene handler are in place before the update routine
 * starts. The launch and the upgrade refer to each other, so the launch is made first and given
 * the upgrade afterwards.
 */
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.UI;
using Tarnvale.EndToEnd.Device;
using Tarnvale.Platform.Desktop.Activity;

// One launch of a device's hot update: the packaged content, a data directory that outlives the process,
// the desktop activity's unzip and the real update plan against a CDN. It exits with how the launch ended.
var options = DeviceOptions.Parse(args);
Log.AddSink(new KillSwitch(options.KillAt, options.KillOccurrence, options.KillDelayMs));

using var host = new HeadlessHost();
host.Engine.UseApplication(new ApplicationOptions
{
    DataRoot = options.DataRoot,
    StreamingAssetsPath = options.Packaged,
    Platform = RuntimePlatform.LinuxPlayer,
    Reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
});
host.Engine.Scenes.AddSource(new MemorySceneSource().Add(Upgrade.ReloadScene, """{ "objects": [ { "name": "reload" } ] }"""));
AppConst.Configure(new ShellProfile("device", new Dictionary<string, string> { [ArchiveVerifier.PublicKeySetting] = options.PublicKey }));
AppConst.hotUpdateBigVersion = "1.0.x";

var activity = new DesktopActivity();
new ContentFileMethods(host.Engine, options.Packaged).RegisterWith(activity);
JavaBridge.Current = activity;

var launch = new SceneObject(ManagerName.Game).AddComponent<DeviceLaunch>();
launch.updateUrl = options.CdnUrl;
launch.PressFailedButton = options.PressFailedButton;
launch.m_txtProgress = new SceneObject("txtContent").AddComponent<UIText>();
using var upgrade = new Upgrade(launch);
launch.Upgrade = upgrade;
host.Engine.Scenes.SceneLoaded += (scene, _) =>
{
    if (scene.Name == "reload" || scene.Path == Upgrade.ReloadScene) launch.Restarted();
};

launch.StartRoutine(upgrade.OnUpdateResource());
var ended = host.RunUntil(() => launch.Outcome is not null, timeoutSeconds: 60);
// Without an outcome in 60 seconds the result is TimedOut, exit code 16. A launch that KillSwitch
// kills earlier prints no outcome line at all.
var outcome = ended ? launch.Outcome!.Value : DeviceOutcome.TimedOut;
Console.Out.WriteLine($"[outcome] {outcome}");
return (int)outcome;
