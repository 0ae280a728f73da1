/*
 * Adds incremental achievements and activation to the sign-in and score keeping of
 * DesktopSocialPlatform. Initialize has to come before Activate, which makes this instance the one
 * behind PlatformServices.Social. Achievement steps count only while the shared profile is
 * authenticated, which Authenticate in the base class brings about.
 */
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Varavur;

namespace Tarnvale.Platform.Desktop.Sdk.Social;

/// <summary>Play Games on the desktop: the local profile, incremental achievements kept in memory.</summary>
public sealed class DesktopPlayGames : DesktopSocialPlatform, IPlayGamesPlatform
{
    private readonly Dictionary<string, int> achievementSteps = new(StringComparer.Ordinal);
    private PlayGamesClientConfiguration? configuration;

    public DesktopPlayGames(EngineHost engine, LocalProfile user)
        : base(engine, "Play Games", user)
    {
    }

    public bool DebugLogEnabled { get; set; }

    public IReadOnlyDictionary<string, int> AchievementSteps => achievementSteps;

    public void Initialize(PlayGamesClientConfiguration configuration) => this.configuration = configuration;

    public void Activate()
    {
        // Checked before the assignment below, so a failed activation leaves the current social
        // platform in place.
        if (configuration is null) throw new InvalidOperationException("Play Games must be initialised with a client configuration before it is activated");
        PlatformServices.Social = this;
        if (DebugLogEnabled) Log.Info("Play Games is now the social platform");
    }

    public void IncrementAchievement(string achievementId, int steps, Action<bool> callback)
    {
        var ok = Profile.IsAuthenticated && steps > 0;
        // Steps add up per id, an unknown id starting from 0: +2 and then +3 gives 5. Zero or
        // negative steps are refused, so a total does not fall through this call.
        if (ok) achievementSteps[achievementId] = achievementSteps.GetValueOrDefault(achievementId) + steps;
        else Log.Warning($"Play Games: achievement '{achievementId}' +{steps} refused ({(Profile.IsAuthenticated ? "steps must be positive" : "not signed in")})");
        // Refusals are answered too, with false, and always through the main thread queue rather
        // than inside the call.
        Engine.MainThread.Post(() => callback(ok));
    }

    public void ShowLeaderboardUI(string leaderboardId) =>
        Log.Info($"Play Games: leaderboard '{leaderboardId}' ({(BestScores.TryGetValue(leaderboardId, out var best) ? best : "no score")})");
}
