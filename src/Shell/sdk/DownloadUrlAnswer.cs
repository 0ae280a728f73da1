using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Varavur;

/// <summary>The download-URL service's answer: a result code, a message, the store URL and a text for the player.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public readonly record struct DownloadUrlAnswer(int code, string msg, string url, string content)
{
    /// <summary>Reads an answer; false with the reason when it is not a JSON object with these four members.</summary>
    public static bool TryParse(string text, out DownloadUrlAnswer answer, out string problem)
    {
        answer = default;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }

            if (!root.TryGetProperty("code", out var code) || code.ValueKind != JsonValueKind.Number || !code.TryGetInt32(out var codeValue))
            {
                problem = "no integer \"code\"";
                return false;
            }

            string? Text(string name) => root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
            var msg = Text("msg");
            var url = Text("url");
            var content = Text("content");
            if (msg is null || url is null || content is null)
            {
                problem = "\"msg\", \"url\" and \"content\" must be strings";
                return false;
            }

            answer = new DownloadUrlAnswer(codeValue, msg, url, content);
            problem = "";
            return true;
        }
        catch (JsonException exception)
        {
            problem = exception.Message;
            return false;
        }
    }
}
