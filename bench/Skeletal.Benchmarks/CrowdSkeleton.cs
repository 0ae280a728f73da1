using System.Text;
using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Formats;

namespace Tarnvale.Skeletal.Benchmarks;

/// <summary>
/// A 30-bone skeleton for the crowd: a spine of ten bones with two ten-bone limbs hanging from its
/// middle, one image per bone, and a one-second animation that keys every bone's rotation at 0, 0.5
/// and 1 s (linear) and the root's position.
/// </summary>
internal static class CrowdSkeleton
{
    public const int Bones = 30;

    public static SkeletonData Build()
    {
        var json = new StringBuilder();
        json.Append("""{ "skeleton": "crowd", "atlas": { "image": "crowd.png", "width": 64, "height": 64, "regions": { "part": [0, 0, 16, 16] } }, "bones": [ { "name": "b0" }""");
        for (var i = 1; i < Bones; i++) json.Append($$""", { "name": "b{{i}}", "parent": "b{{Parent(i)}}", "x": {{(i % 3) - 1}}, "y": 12, "rotation": {{i * 3}} }""");
        json.Append(""" ], "slots": [ """);
        for (var i = 0; i < Bones; i++) json.Append($$"""{{(i > 0 ? ", " : "")}}{ "name": "s{{i}}", "bone": "b{{i}}", "attachment": "part" }""");
        json.Append(""" ], "skins": { "default": { """);
        for (var i = 0; i < Bones; i++) json.Append($$"""{{(i > 0 ? ", " : "")}}"s{{i}}": { "part": { "y": 6, "width": 8, "height": 12 } }""");
        json.Append(""" } }, "animations": { "walk": { "duration": 1, "bones": { "b0": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.5, "x": 4, "y": 2 }, { "time": 1, "x": 0, "y": 0 } ], "rotate": """);
        json.Append(RotateKeys(0));
        json.Append(" }");
        for (var i = 1; i < Bones; i++) json.Append($$""", "b{{i}}": { "rotate": {{RotateKeys(i)}} }""");
        json.Append(" } } } }");
        return new SkeletonJson().Read(json.ToString(), "crowd.skeleton.json");
    }

    /// <summary>The parent of bone <paramref name="i"/>: a spine 0..9, limbs 10..19 and 20..29 from bone 5.</summary>
    public static int Parent(int i) => i switch
    {
        < 10 => i - 1,
        10 or 20 => 5,
        _ => i - 1,
    };

    /// <summary>Key angles of bone <paramref name="i"/> at 0, 0.5 and 1 s.</summary>
    public static (float A0, float A1, float A2) Angles(int i) => (0f, 10f + i % 7, 0f);

    private static string RotateKeys(int i)
    {
        var (a0, a1, a2) = Angles(i);
        return $$"""[ { "time": 0, "angle": {{a0}} }, { "time": 0.5, "angle": {{a1}} }, { "time": 1, "angle": {{a2}} } ]""";
    }
}
