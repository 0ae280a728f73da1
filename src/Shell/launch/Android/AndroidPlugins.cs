using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Binding;

namespace LuaFramework;

/// <summary>
/// Calls into the player's activity for the expansion file, unzipping and the native launch
/// dialogs. Each call goes to the activity method of the same name, the activity itself first.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static partial class AndroidPlugins
{
    /// <summary>The probe file whose presence in the expansion file shows it is usable.</summary>
    public const string ObbProbeFile = "version.txt";

    /// <summary>The activity confirmed the expansion file once; later checks answer true without asking.</summary>
    public static bool obbFileCorrect;

    private static IJavaBridge Bridge => JavaBridge.Current;

    /// <summary>Whether the expansion file is present and usable. Only a true answer is kept.</summary>
    public static bool checkObbFile()
    {
        if (obbFileCorrect) return true;
        obbFileCorrect = Bridge.Call<bool>(ActivityMethods.checkObbFile, Bridge.CurrentActivity, ObbProbeFile);
        return obbFileCorrect;
    }

    /// <summary>Unpacks a file of the expansion file into the persistent data directory.</summary>
    public static void unZipFile(string fileName)
    {
        Log.Info("SplitObb = " + "True");
        Bridge.Call(ActivityMethods.unzipFromObbFile, Bridge.CurrentActivity, Tarnvale.Engine.Hosting.EngineHost.Current.Application.PersistentDataPath, fileName);
    }

    /// <summary>The entry count of the activity's current unzip.</summary>
    public static int getZipedFileNum() => Bridge.Call<int>(ActivityMethods.getZipedFileNum);

    /// <summary>Unpacks an archive into a folder; the activity sends "notifyHotUpdatePackageUnzipOver" to the host object when every file is written.</summary>
    public static void unzipFileToPath(string zipFilePath, string location) => Bridge.Call(ActivityMethods.unzipFileToPath, zipFilePath, location);

    /// <summary>The native new-version dialog, whose confirm button opens <paramref name="url"/>.</summary>
    public static void showNewVersionDialog(string url, string title, string content, string confirmBtn, string cancelBtn) =>
        Bridge.Call(ActivityMethods.showNewVersionDialog, Bridge.CurrentActivity, url, title, content, confirmBtn, cancelBtn);

    /// <summary>The native permission introduction; confirming it calls the launch controller's "permissionDialogCallBack".</summary>
    public static void showPersimissionIntroduceDialog(string title, string content, string confirmBtn) =>
        Bridge.Call(ActivityMethods.showPersimissionIntroduceDialog, Bridge.CurrentActivity, title, content, confirmBtn);

    /// <summary>The native expansion-file error dialog, whose button opens <paramref name="url"/>.</summary>
    public static void showObbCheckErrorDialog(string url, string title, string content, string confirmBtn) =>
        Bridge.Call(ActivityMethods.showObbCheckErrorDialog, Bridge.CurrentActivity, url, title, content, confirmBtn);
}
