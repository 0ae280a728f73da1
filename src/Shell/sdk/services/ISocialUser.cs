namespace Varavur;

/// <summary>The local user of a social platform.</summary>
public interface ISocialUser
{
    string UserName { get; }

    string Id { get; }

    bool IsAuthenticated { get; }
}
