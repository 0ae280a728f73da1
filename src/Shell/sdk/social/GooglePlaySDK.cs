/*
 * Forwards script calls to two platform slots: sign-in, achievement progress and the named
 * leaderboard go to Play Games, while scores and the parameterless screens go to the social
 * platform. Init should come first, since it activates Play Games as that social platform. Results
 * come back through optional callbacks, of which one at most runs per answer.
 */
using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>Google Play Games for the scripts: sign-in, achievements and leaderboards.</summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class GooglePlaySDK
{
    /// <summary>Kept for the scripts; this class never reads it.</summary>
    public static bool isCanLogin = true;

    private static IPlayGamesPlatform PlayGames => PlatformServices.Require(PlatformServices.PlayGames, "Play Games");

    /// <summary>Initialises Play Games, makes it the social platform, then calls <paramref name="initEnd"/>.</summary>
    public static void Init(Action? initEnd)
    {
        var platform = PlayGames;
        platform.Initialize(PlayGamesClientConfiguration.Default);
        platform.DebugLogEnabled = true;
        // Activation follows Initialize, so the platform already has its configuration when it
        // takes the social slot.
        platform.Activate();
        initEnd?.Invoke();
        Log.Info("初始化google 完成");
    }

    /// <summary>Signs the local user in; success gets the user's name and id, failure "google login fail".</summary>
    public static void Authenticate(Action<string, string>? sucessCallBack, Action<string>? failCallBack)
    {
        Log.Info("登录googleplay");
        // The callback captures this instance, so the user is read from the same platform that
        // signed in.
        var platform = PlayGames;
        platform.Authenticate((success, message) =>
        {
            Log.Info("gp log success = " + (success ? "True" : "False"));
            Log.Info("gp log result = " + message);
            if (success)
            {
                var user = platform.LocalUser;
                Log.Info("登录成功 " + user);
                sucessCallBack?.Invoke(user.UserName, user.Id);
            }
            else
            {
                // Scripts get this fixed text; the platform's own message goes only to the log.
                failCallBack?.Invoke("google login fail");
            }
        });
    }

    /// <summary>
    /// The answer selects one callback; with ok false and a null failCallBack, nothing is invoked.
    /// </summary>
    public static void IncrementAchievement(string achieveName, int addPoint, Action? sucessCallBack, Action? failCallBack) =>
        PlayGames.IncrementAchievement(achieveName, addPoint, ok => (ok ? sucessCallBack : failCallBack)?.Invoke());

    /// <summary>
    /// The platform takes the score first and the board name second, the reverse of this method's
    /// order.
    /// </summary>
    public static void ReportScore(string scoreName, int score, Action? sucessCallBack, Action? failCallBack) =>
        PlatformServices.Require(PlatformServices.Social, "social platform").ReportScore(score, scoreName, ok => (ok ? sucessCallBack : failCallBack)?.Invoke());

    public static void ShowAchievementUI() => PlatformServices.Require(PlatformServices.Social, "social platform").ShowAchievementsUI();

    public static void ShowLeaderboardUI() => PlatformServices.Require(PlatformServices.Social, "social platform").ShowLeaderboardUI();

    public static void ShowLeaderboardUI(string name) => PlayGames.ShowLeaderboardUI(name);

    /// <summary>
    /// Reads the slot directly instead of through Require, so a missing platform answers false.
    /// </summary>
    public static bool Authenticated() => PlatformServices.PlayGames?.LocalUser.IsAuthenticated ?? false;
}
