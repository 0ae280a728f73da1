using System.Globalization;
using System.Net.Http.Headers;

namespace LuaFramework;

/// <summary>
/// What identifies one version of a file on the server: a strong ETag, or else its Last-Modified date.
/// A resumed download asks for the rest only if the file still has this validator (If-Range), so that a
/// file that changed on the server is never glued to a partial file of its old version.
/// </summary>
public sealed record DownloadValidator(string? EntityTag, DateTimeOffset? LastModified)
{
    private const string EntityTagPrefix = "etag ";
    private const string DatePrefix = "date ";

    /// <summary>The validator of a response, or null when it has none usable for If-Range (weak ETags are not).</summary>
    public static DownloadValidator? From(HttpResponseMessage response)
    {
        var tag = response.Headers.ETag;
        if (tag is { IsWeak: false }) return new DownloadValidator(tag.Tag, null);
        var modified = response.Content.Headers.LastModified;
        return modified is null ? null : new DownloadValidator(null, modified);
    }

    /// <summary>The If-Range condition that carries this validator.</summary>
    public RangeConditionHeaderValue ToIfRange() =>
        EntityTag is not null ? new RangeConditionHeaderValue(new EntityTagHeaderValue(EntityTag)) : new RangeConditionHeaderValue(LastModified!.Value);

    /// <summary>The one-line text stored beside a partial file.</summary>
    public string Serialize() =>
        EntityTag is not null ? EntityTagPrefix + EntityTag : DatePrefix + LastModified!.Value.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads <see cref="Serialize"/>'s text; null for anything else.</summary>
    public static DownloadValidator? Parse(string text)
    {
        text = text.Trim();
        if (text.StartsWith(EntityTagPrefix, StringComparison.Ordinal) && text.Length > EntityTagPrefix.Length)
            return new DownloadValidator(text[EntityTagPrefix.Length..], null);
        if (text.StartsWith(DatePrefix, StringComparison.Ordinal)
            && long.TryParse(text.AsSpan(DatePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
            return new DownloadValidator(null, DateTimeOffset.FromUnixTimeSeconds(seconds));
        return null;
    }
}
