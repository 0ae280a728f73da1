namespace Varavur;

/// <summary>Google Play Games: a social platform with incremental achievements and named leaderboards.</summary>
public interface IPlayGamesPlatform : ISocialPlatform
{
    /// <summary>Writes the platform's own debug log.</summary>
    bool DebugLogEnabled { get; set; }

    /// <summary>Prepares the client with its configuration; call once before <see cref="Activate"/>.</summary>
    void Initialize(PlayGamesClientConfiguration configuration);

    /// <summary>Makes Play Games the engine's social platform (<see cref="PlatformServices.Social"/>).</summary>
    void Activate();

    void IncrementAchievement(string achievementId, int steps, Action<bool> callback);

    void ShowLeaderboardUI(string leaderboardId);
}
