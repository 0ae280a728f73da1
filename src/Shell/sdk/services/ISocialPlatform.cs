namespace Varavur;

/// <summary>
/// A social platform (Game Center, Play Games): signs the local user in, takes scores and shows
/// its own screens. Completions arrive on the main thread.
/// </summary>
public interface ISocialPlatform
{
    ISocialUser LocalUser { get; }

    /// <summary>Signs the local user in; <paramref name="callback"/> gets success and the platform's message.</summary>
    void Authenticate(Action<bool, string> callback);

    void ReportScore(long score, string board, Action<bool> callback);

    void ShowAchievementsUI();

    void ShowLeaderboardUI();
}
