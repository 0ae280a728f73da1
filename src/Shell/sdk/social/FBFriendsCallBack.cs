/*
 * Holds the friends answer that MyFacebookSDK.FriendsCallback deserialises from JSON. The
 * lower-case property names must equal the JSON keys: System.Text.Json matches case-sensitively by
 * default, so a renamed property silently keeps its default.
 */
namespace Varavur;

/// <summary>One page of the player's Facebook friends, as the Graph API answers it.</summary>
public sealed class FBFriendsCallBack
{
    /// <summary>
    /// Stays an empty list when the key is absent, so LoadFriends can still loop.
    /// </summary>
    public List<FBFriend> data { get; set; } = [];

    public FBPaging? paging { get; set; }
}

public sealed class FBFriend
{
    public string id { get; set; } = "";

    public string name { get; set; } = "";

    public FBPicture? picture { get; set; }
}

public sealed class FBPicture
{
    public FBPictureData? data { get; set; }
}

public sealed class FBPictureData
{
    public int height { get; set; }

    public bool is_silhouette { get; set; }

    public string url { get; set; } = "";

    public int width { get; set; }
}

public sealed class FBPaging
{
    public FBPagingCursors? cursors { get; set; }

    public string? previous { get; set; }

    public string? next { get; set; }
}

public sealed class FBPagingCursors
{
    public string? before { get; set; }

    public string? after { get; set; }
}
