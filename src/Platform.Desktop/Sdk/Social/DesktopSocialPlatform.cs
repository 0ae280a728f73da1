using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Varavur;

namespace Tarnvale.Platform.Desktop.Sdk.Social;

/// <summary>
/// A social platform on the desktop: signs in the local profile (answering on the main thread, a
/// frame later, as a platform does), keeps the best score per board and logs its screens.
/// </summary>
public class DesktopSocialPlatform : ISocialPlatform
{
    private readonly Dictionary<string, long> bestScores = new(StringComparer.Ordinal);

    public DesktopSocialPlatform(EngineHost engine, string name, LocalProfile user)
    {
        Engine = engine;
        Name = name;
        Profile = user;
    }

    /// <summary>The platform's name in log lines ("Game Center").</summary>
    public string Name { get; }

    public ISocialUser LocalUser => Profile;

    /// <summary>How many sign-ins were asked of the platform.</summary>
    public int AuthenticationRequests { get; private set; }

    public IReadOnlyDictionary<string, long> BestScores => bestScores;

    protected EngineHost Engine { get; }

    protected LocalProfile Profile { get; }

    public void Authenticate(Action<bool, string> callback)
    {
        AuthenticationRequests++;
        Engine.MainThread.Post(() =>
        {
            Profile.SignIn();
            callback(true, $"{Name}: signed in the local profile {Profile}");
        });
    }

    public void ReportScore(long score, string board, Action<bool> callback)
    {
        var signedIn = Profile.IsAuthenticated;
        if (signedIn) bestScores[board] = Math.Max(score, bestScores.GetValueOrDefault(board, long.MinValue));
        else Log.Warning($"{Name}: score {score} for '{board}' refused: the local user is not signed in");
        Engine.MainThread.Post(() => callback(signedIn));
    }

    public void ShowAchievementsUI() => Log.Info($"{Name}: achievements screen");

    public void ShowLeaderboardUI() => Log.Info($"{Name}: leaderboards ({string.Join(", ", bestScores.Select(s => s.Key + " " + s.Value))})");
}
