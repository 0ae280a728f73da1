using System.Diagnostics.CodeAnalysis;
using System.Net.NetworkInformation;
using System.Runtime.CompilerServices;
using LuaFramework;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Text;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>Device facts and text checks for the scripts; part of them ask the app's own Java class.</summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class Tools
{
    /// <summary>Fonts made from built-in font files, kept as long as the resource they were made from.</summary>
    private static readonly ConditionalWeakTable<EncodedAsset, Font> madeFonts = new();

    /// <summary>The width of <paramref name="text"/> in the built-in font "Fonts/<paramref name="fontName"/>" at <paramref name="fontSize"/> pixels.</summary>
    /// <exception cref="FileNotFoundException">The packaged "Resources/Fonts" folder has no such font.</exception>
    public static float GetFontWidth(string fontName, string text, int fontSize)
    {
        var font = BuiltinFont(fontName);
        var width = 0f;
        foreach (var unit in text)
        {
            // Each UTF-16 unit advances on its own, as the engine's character info does.
            width += font.FaceFor(unit).GetGlyph(unit, fontSize).Advance;
        }

        return width;
    }

    /// <summary>The built-in font "Fonts/<paramref name="fontName"/>": a loaded font, or one made from its font file with the engine's rasteriser.</summary>
    private static Font BuiltinFont(string fontName)
    {
        var resources = EngineHost.Current.Assets.Resources;
        var path = "Fonts/" + fontName;
        if (resources.Load<Font>(path) is { } loaded) return loaded;
        if (resources.Load<EncodedAsset>(path) is { Kind: AssetKind.Font } file)
        {
            return madeFonts.GetValue(file, static f =>
            {
                var backend = RenderWorld.Current.Fonts;
                return new Font(f.Name, backend.LoadFace(f.Name, f.Bytes), backend);
            });
        }

        throw new FileNotFoundException($"GetFontWidth: there is no built-in font '{path}' (a .ttf or .otf under the packaged Resources/Fonts)");
    }

    /// <summary>The physical address of the first network interface; empty when there is none.</summary>
    public static string GetMacAdress()
    {
        var interfaces = NetworkInterface.GetAllNetworkInterfaces();
        if (interfaces.Length == 0) return "";
        var address = interfaces[0].GetPhysicalAddress().ToString();
        Log.Info("Mac地址 = " + address);
        Log.Info(new string('-', 48));
        return address;
    }

    /// <summary>The engine's name of the system language ("English").</summary>
    public static string GetSystemLanguage() => EngineHost.Current.Application.SystemLanguage.ToString();

    public static string GetCountryStr() => CallApp(ActivityMethods.getCountryZipCode);

    public static string GetMacAdessStr() => CallApp(ActivityMethods.getLocalMacAddressFromIp);

    public static string getImei() => CallApp(ActivityMethods.getImei);

    public static string getImsi() => CallApp(ActivityMethods.getImsi);

    public static string getOsVersion() => CallApp(ActivityMethods.getOsVersion);

    public static string getModel() => CallApp(ActivityMethods.getModel);

    public static string getScreenRes() => CallApp(ActivityMethods.getScreen);

    /// <summary>"android", "ios" or "PC".</summary>
    public static string getOs() => EngineHost.Current.Application.Platform switch
    {
        RuntimePlatform.Android => "android",
        RuntimePlatform.IPhonePlayer => "ios",
        _ => "PC",
    };

    public static string getFCMId() => "";

    /// <summary>Whether the first touch lies over a UI element.</summary>
    public static bool isPointerOverUIObject()
    {
        var host = EngineHost.Current;
        var input = InputSystem.For(host);
        Log.Info("isPointerOverUIObject 0 : " + input.TouchCount);
        if (input.TouchCount == 0) return false;
        var hits = EventSystem.For(host).RaycastAll(input.GetTouch(0).Position);
        Log.Info("isPointerOverUIObject 1 : " + hits.Count);
        return hits.Count > 0;
    }

    public static string removeInvalidChar(string value) => value;

    /// <summary>
    /// Whether the text holds an escape ("/u") or an emoji name: every substring, from each start and
    /// longest first, is looked up. Pieces longer than the longest name cannot match and are skipped,
    /// and the lookups copy nothing; the cost still grows with the length, so this is for names and
    /// short texts.
    /// </summary>
    public static bool containsInvalidChar(string inputString)
    {
        if (inputString.Contains("/u", StringComparison.Ordinal)) return true;
        var text = inputString.AsSpan();
        for (var start = 0; start < text.Length; start++)
        {
            for (var length = Math.Min(text.Length - start, EmojiNames.LongestName); length >= 1; length--)
            {
                if (EmojiNames.Contains(text.Slice(start, length))) return true;
            }
        }

        return false;
    }

    /// <summary>"1" on a carrier data network, "2" on a local area network, "0" otherwise.</summary>
    public static string getNetworkType() => EngineHost.Current.Application.InternetReachability switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => "1",
        NetworkReachability.ReachableViaLocalAreaNetwork => "2",
        _ => "0",
    };

    /// <summary>A no-argument method of the app's Java class; empty in the editor and on an iPhone.</summary>
    private static string CallApp(string method)
    {
        var application = EngineHost.Current.Application;
        if (application.IsEditor || application.Platform == RuntimePlatform.IPhonePlayer) return "";
        return JavaBridge.Current.CallStatic<string>(ActivityMethods.UniWebActivity, method);
    }
}
