/*
 * Supplies the small skeleton that the format, mesh and pose tests share, as JSON text. Load reads
 * that text into new SkeletonData, while Mutated edits a parsed copy and returns text again, so a
 * test can feed the reader a document that differs in one place. The constant itself does not
 * change, so tests cannot affect one another through it.
 */
using System.Text.Json.Nodes;
using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Formats;

namespace Tarnvale.Skeletal.Tests;

/// <summary>
/// A two-bone arm whose poses are easy to work out by hand: "upper" at the origin with "lower" 10
/// units along its x axis, a part on each, and one animation per kind of key.
/// </summary>
internal static class Fixture
{
    /// <summary>
    /// Tests rely on these numbers, so an edit here moves expected values elsewhere. The quad on
    /// "u" gives 4 vertices and the mesh on "l" gives 3, which fixes the index lists in the mesh
    /// tests. The mesh's second vertex is half (4, 0) on "lower" and half (4, 0) on "upper", which
    /// is (9, 0) in the setup pose. Skin "alt" leaves out "l" so that the fallback to "default" can
    /// be tested.
    /// </summary>
    public const string Json = """
    {
      "skeleton": "arm",
      "atlas": { "image": "arm.png", "width": 16, "height": 16, "regions": { "a": [0, 0, 8, 8], "b": [8, 8, 8, 8] } },
      "bones": [
        { "name": "root" },
        { "name": "upper", "parent": "root" },
        { "name": "lower", "parent": "upper", "x": 10 }
      ],
      "slots": [
        { "name": "u", "bone": "upper", "attachment": "a", "color": "ff0000ff" },
        { "name": "l", "bone": "lower", "attachment": "b" }
      ],
      "skins": {
        "default": {
          "u": { "a": { "x": 5, "width": 10, "height": 2 } },
          "l": { "b": { "type": "mesh", "uvs": [0, 0, 1, 0, 1, 1], "triangles": [0, 1, 2], "weights": [["lower", 0, 0, 1], ["lower", 4, 0, 0.5, "upper", 4, 0, 0.5], ["upper", 0, 4, 1]] } }
        },
        "alt": { "u": { "a": { "region": "b", "x": 5, "width": 4, "height": 4 } } }
      },
      "events": { "beat": { "int": 7, "float": 0.5, "string": "s" }, "start": {} },
      "animations": {
        "swing": { "bones": { "upper": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } } },
        "stepped": { "bones": { "upper": { "rotate": [ { "time": 0, "angle": 0, "curve": "stepped" }, { "time": 1, "angle": 90 } ] } } },
        "eased": { "bones": { "upper": { "rotate": [ { "time": 0, "angle": 0, "curve": [0.5, 0, 0.5, 1] }, { "time": 1, "angle": 100 } ] } } },
        "move": { "bones": { "upper": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 10, "y": 20 } ] } } },
        "grow": { "bones": { "upper": { "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 1, "x": 3, "y": 1 } ] } } },
        "rot0": { "duration": 1, "bones": { "upper": { "rotate": [ { "time": 0, "angle": 0 } ] } } },
        "rot90": { "duration": 1, "bones": { "upper": { "rotate": [ { "time": 0, "angle": 90 } ] } } },
        "look": {
          "duration": 1,
          "slots": {
            "u": { "color": [ { "time": 0, "color": "ff0000ff" }, { "time": 1, "color": "0000ffff" } ] },
            "l": { "attachment": [ { "time": 0, "name": null }, { "time": 0.5, "name": "b" } ] }
          },
          "drawOrder": [ { "time": 0.5, "order": ["l", "u"] } ]
        },
        "beats": {
          "duration": 1,
          "events": [ { "time": 0.25, "name": "beat" }, { "time": 0.5, "name": "beat", "int": 9 } ]
        },
        "opening": { "duration": 1, "events": [ { "time": 0, "name": "start" } ] }
      }
    }
    """;

    /// <summary>
    /// Parses on each call, so a caller may alter the result, as the round-trip test does with
    /// ImageBytes.
    /// </summary>
    public static SkeletonData Load() => new SkeletonJson().Read(Json, "arm.skeleton.json");

    /// <summary>The fixture with one change made to its JSON tree.</summary>
    public static string Mutated(Action<JsonObject> change)
    {
        // The change works on a tree made for this call. Steps along a path must exist, since a
        // missing property reads as null, but the last name may be new: setting "format" adds it.
        var root = JsonNode.Parse(Json)!.AsObject();
        change(root);
        return root.ToJsonString();
    }
}
