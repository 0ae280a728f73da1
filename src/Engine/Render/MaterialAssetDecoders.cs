/*
 * Turns the bytes of a text asset into a Material. Register hooks Read into the decoder registry,
 * and Read resolves the shader first, because the material is built on it, then copies in the
 * optional "floats", "colors" and "vectors" sections. A section that is absent or not an object is
 * skipped, while a bad entry inside one fails the whole asset with a FormatException.
 */
using System.Numerics;
using System.Text.Json;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Render;

/// <summary>
/// Reads material assets: a JSON text naming a built-in shader and its starting parameters,
/// <c>{ "shader": "Tarnvale/HighlightSweep", "floats": { "_HighlightWidth": 20 }, "colors": { "_BaseColor": "#FDB900" } }</c>,
/// so documents can give graphics and renderers a material with <c>{ "asset": "materials/sweep" }</c>.
/// </summary>
public static class MaterialAssetDecoders
{
    /// <summary>Adds the material decoder to <paramref name="decoders"/>.</summary>
    public static void Register(AssetDecoderRegistry decoders) => decoders.Register(AssetKind.Text, static data => Read(data));

    private static Material Read(AssetData data)
    {
        try
        {
            using var json = JsonDocument.Parse(data.Bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = json.RootElement;
            // The kind check comes first because TryGetProperty throws on a root that is not an
            // object.
            var shaderName = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "";
            var shader = BuiltinShaders.Find(shaderName)
                ?? throw new FormatException($"{data.Source}: \"shader\" must name a built-in shader ({string.Join(", ", BuiltinShaders.All.Select(x => x.Name))}).");
            var material = new Material(shader, AssetKinds.ShortName(data.Name));
            if (root.TryGetProperty("floats", out var floats) && floats.ValueKind == JsonValueKind.Object)
            {
                // Names are not checked against the shader here; a value that is not a number
                // makes GetSingle throw InvalidOperationException, rewrapped below.
                foreach (var p in floats.EnumerateObject()) material.SetFloat(p.Name, p.Value.GetSingle());
            }

            if (root.TryGetProperty("colors", out var colors) && colors.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in colors.EnumerateObject())
                {
                    if (!Color.TryParseHtml(p.Value.GetString() ?? "", out var color)) throw new FormatException($"{data.Source}: colour {p.Name} must be \"#RRGGBB\" or \"#RRGGBBAA\".");
                    material.SetColor(p.Name, color);
                }
            }

            if (root.TryGetProperty("vectors", out var vectors) && vectors.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in vectors.EnumerateObject())
                {
                    // Four zeros are appended and four values kept, so [1, 2] becomes (1, 2, 0, 0)
                    // and a fifth number is dropped.
                    var v = p.Value.EnumerateArray().Select(x => x.GetSingle()).Concat([0f, 0f, 0f, 0f]).Take(4).ToArray();
                    material.SetVector(p.Name, new Vector4(v[0], v[1], v[2], v[3]));
                }
            }

            return material;
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException)
        {
            // The FormatExceptions thrown above bypass this filter and keep their more specific
            // messages.
            throw new FormatException($"{data.Source}: a material must be JSON like {{ \"shader\": \"Tarnvale/Default\" }}: {exception.Message}", exception);
        }
    }
}
