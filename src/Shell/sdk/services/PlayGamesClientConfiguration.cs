namespace Varavur;

/// <summary>How the Play Games client starts; the default asks for nothing beyond sign-in.</summary>
public sealed record PlayGamesClientConfiguration(bool RequestEmail = false, bool RequestServerAuthCode = false)
{
    public static PlayGamesClientConfiguration Default { get; } = new();
}
