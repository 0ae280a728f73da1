namespace Varavur;

/// <summary>The local user of a social platform.</summary>
public interface ISocialUser
{
    string userName { get; }

    string id { get; }

    bool authenticated { get; }
}
