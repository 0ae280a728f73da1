namespace Tarnvale.Platform.Desktop.Sdk.Publisher;

/// <summary>
/// The uids the desktop account service hands out. The shell posts the uid unencoded ("uid=" + uid),
/// so only characters that cannot change a form body are taken.
/// </summary>
public static class PublisherUid
{
    /// <summary>What is wrong with <paramref name="uid"/>, or null when it can be used.</summary>
    public static string? Problem(string uid)
    {
        if (uid.Length == 0) return "enter a uid to sign in";
        if (uid.Length > LoginDialog.MaximumUidLength) return $"a uid has at most {LoginDialog.MaximumUidLength} characters";
        foreach (var c in uid)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' or '@')) return $"'{c}' cannot be in a uid: use letters, digits and . _ - @";
        }

        return null;
    }
}
