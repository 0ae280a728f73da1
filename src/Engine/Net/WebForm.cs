using System.Globalization;
using System.Text;

namespace Tarnvale.Engine.Net;

/// <summary>
/// Form fields for an HTTP POST, sent as "application/x-www-form-urlencoded" in the order they were
/// added. Names and values are percent-encoded as UTF-8; a name may occur more than once.
/// </summary>
public sealed class WebForm
{
    /// <summary>The content type the form is posted with.</summary>
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> fields = [];

    /// <summary>The fields in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    /// <summary>Adds a text field.</summary>
    public WebForm AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        fields.Add(new(name, value));
        return this;
    }

    /// <summary>Adds an integer field, written in invariant decimal.</summary>
    public WebForm AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The encoded body, for example "name=Ana&amp;text=a%20b".</summary>
    public byte[] Encode()
    {
        var builder = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (builder.Length > 0) builder.Append('&');
            builder.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value));
        }

        return Encoding.UTF8.GetBytes(builder.ToString());
    }
}
