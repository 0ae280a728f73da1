using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Timelines;
using Animation = Tarnvale.Skeletal.Timelines.Animation;

namespace Tarnvale.Content.Import;

/// <summary>
/// Imports a skeleton from a text scene of the open-source 2D editor described in
/// SKELETON-FORMAT.md: its 2D skeleton's bones, the sprites under them (the parts, all cut from one
/// atlas image), and the animations of its animation player (bone rotation, position and scale,
/// sprite colour and visibility, and method-call keys as events). The editor's y axis points down
/// and its angles are radians; ours points up and uses degrees, so positions and angles are mirrored.
/// </summary>
public static class SceneSkeletonImporter
{
    /// <summary>The method whose call keys carry events: emit_event(name, int, float, string).</summary>
    public const string EventMethod = "emit_event";

    public static SkeletonData Import(string text, string name, string source, Func<string, byte[]?> readImage)
    {
        var scene = SceneText.Parse(text, source);
        try
        {
            return new Builder(scene, name, readImage).Build();
        }
        catch (SkeletonFormatException e)
        {
            throw new SkeletonFormatException($"{source}: {e.Message}", e);
        }
    }

    private sealed class Builder(SceneText scene, string name, Func<string, byte[]?> readImage)
    {
        private readonly Dictionary<string, string> textures = new(StringComparer.Ordinal);
        private readonly Dictionary<string, SceneSection> subResources = new(StringComparer.Ordinal);
        private readonly List<(string Path, SceneSection Node)> nodes = [];
        private readonly Dictionary<string, BoneData> bonesByPath = new(StringComparer.Ordinal);
        private readonly Dictionary<string, SlotData> slotsByPath = new(StringComparer.Ordinal);
        private readonly List<BoneData> bones = [];
        private readonly List<SlotData> slots = [];
        private readonly List<EventData> events = [];

        public SkeletonData Build()
        {
            foreach (var section in scene.Sections)
            {
                switch (section.Kind)
                {
                    case "ext_resource" when section.Attribute("type") == "Texture2D":
                        textures[section.Attribute("id") ?? ""] = section.Attribute("path") ?? "";
                        break;
                    case "sub_resource":
                        subResources[section.Attribute("id") ?? ""] = section;
                        break;
                    case "node":
                        nodes.Add((PathOf(section), section));
                        break;
                }
            }

            var skeletonNode = nodes.FirstOrDefault(n => n.Node.Attribute("type") == "Skeleton2D");
            if (skeletonNode.Node is null) throw new SkeletonFormatException("the scene has no Skeleton2D node");
            var root = new BoneData(0, skeletonNode.Node.Attribute("name")!, null);
            bones.Add(root);
            bonesByPath[skeletonNode.Path] = root;
            foreach (var (path, node) in nodes)
            {
                if (node.Attribute("type") != "Bone2D" || !path.StartsWith(skeletonNode.Path + "/", StringComparison.Ordinal)) continue;
                var (position, rotation, scale) = Placement(node);
                bones.Add(new BoneData(bones.Count, node.Attribute("name")!, NearestBone(path))
                {
                    X = position.X,
                    Y = position.Y,
                    Rotation = rotation,
                    ScaleX = scale.X,
                    ScaleY = scale.Y,
                    Length = (float)(node.Properties.GetValueOrDefault("length") as double? ?? 0),
                });
                bonesByPath[path] = bones[^1];
            }

            var (atlas, skin) = Parts(skeletonNode.Path);
            var animations = Animations();
            return new SkeletonData(name, atlas, [.. bones], [.. slots], [skin], [.. events], [.. animations]);
        }

        private string PathOf(SceneSection node)
        {
            var nodeName = node.Attribute("name") ?? throw new SkeletonFormatException("a node has no name");
            return node.Attribute("parent") switch
            {
                null => ".",
                "." => nodeName,
                var parent => parent + "/" + nodeName,
            };
        }

        private BoneData NearestBone(string path)
        {
            for (var at = ParentPath(path); at is not null; at = ParentPath(at))
            {
                if (bonesByPath.TryGetValue(at, out var bone)) return bone;
            }

            return bones[0];
        }

        private static string? ParentPath(string path)
        {
            if (path == ".") return null;
            var slash = path.LastIndexOf('/');
            return slash < 0 ? "." : path[..slash];
        }

        private (Atlas, Skin) Parts(string skeletonPath)
        {
            var sprites = nodes.Where(n => n.Node.Attribute("type") == "Sprite2D" && n.Path.StartsWith(skeletonPath + "/", StringComparison.Ordinal)).ToList();
            if (sprites.Count == 0) throw new SkeletonFormatException("no Sprite2D node hangs under the skeleton; the parts are sprites on its bones");
            var images = sprites.Select(s => Texture(s.Node)).Distinct().ToList();
            if (images.Count != 1) throw new SkeletonFormatException($"the sprites use {images.Count} textures ({string.Join(", ", images)}); put every part on one atlas image");
            var image = images[0];
            var bytes = readImage(image) ?? throw new SkeletonFormatException($"the atlas image '{image}' is not beside the scene");
            var header = ImageHeader.Read(image, bytes);
            var atlas = new Atlas(image, header.Width, header.Height);
            var skin = new Skin("default");
            foreach (var (path, node) in sprites)
            {
                var partName = node.Attribute("name")!;
                var rect = node.Properties.GetValueOrDefault("region_enabled") is true && node.Properties.GetValueOrDefault("region_rect") is SceneCall r
                    ? Numbers(r, 4, "region_rect")
                    : [0, 0, header.Width, header.Height];
                var region = new AtlasRegion(partName, (int)rect[0], (int)rect[1], (int)rect[2], (int)rect[3]);
                atlas.Add(region);
                var (position, rotation, scale) = Placement(node);
                var offset = node.Properties.GetValueOrDefault("offset") is SceneCall o ? Vector(o, "offset") : Vector2.Zero;
                if (node.Properties.GetValueOrDefault("centered") is false) offset += new Vector2(region.Width / 2f, region.Height / 2f);
                // The sprite's centre, in its own (y-down) space, carried into its bone's space and mirrored to y up.
                var (sin, cos) = MathF.SinCos(-rotation * (MathF.PI / 180f));
                var scaled = offset * scale;
                var centre = new Vector2(scaled.X * cos - scaled.Y * sin, scaled.X * sin + scaled.Y * cos);
                var slot = new SlotData(slots.Count, partName, NearestBone(path))
                {
                    Color = node.Properties.GetValueOrDefault("modulate") is SceneCall c ? Colour(c) : Color.White,
                    AttachmentName = node.Properties.GetValueOrDefault("visible") is false ? null : partName,
                };
                slots.Add(slot);
                slotsByPath[path] = slot;
                skin.Add(slot.Index, new RegionAttachment(partName, region, atlas, position.X + centre.X, position.Y - centre.Y, rotation, scale.X, scale.Y, region.Width, region.Height));
            }

            return (atlas, skin);
        }

        private string Texture(SceneSection node)
        {
            if (node.Properties.GetValueOrDefault("texture") is not SceneCall { Name: "ExtResource", Args: [string id] })
                throw new SkeletonFormatException($"sprite '{node.Attribute("name")}' has no texture");
            var path = textures.GetValueOrDefault(id) ?? throw new SkeletonFormatException($"sprite '{node.Attribute("name")}' names texture {id}, which the scene does not list");
            return path.StartsWith("res://", StringComparison.Ordinal) ? Path.GetFileName(path[6..]) : Path.GetFileName(path);
        }

        private List<Animation> Animations()
        {
            var found = new List<Animation>();
            foreach (var (playerPath, player) in nodes.Where(n => n.Node.Attribute("type") == "AnimationPlayer"))
            {
                var rootPath = ParentPath(playerPath) ?? ".";
                if (player.Properties.GetValueOrDefault("root_node") is SceneCall { Name: "NodePath", Args: [string rootNode] } && rootNode != "..")
                    throw new SkeletonFormatException($"animation player '{player.Attribute("name")}' uses root node '{rootNode}'; keep the default \"..\"");
                if (player.Properties.GetValueOrDefault("libraries") is not Dictionary<string, object?> libraries) continue;
                foreach (var library in libraries.Values)
                {
                    if (SubResource(library) is not { } lib || lib.Properties.GetValueOrDefault("_data") is not Dictionary<string, object?> data) continue;
                    foreach (var (animationName, reference) in data)
                    {
                        if (SubResource(reference) is { } animation) found.Add(Animation(animationName, animation, rootPath));
                    }
                }
            }

            return found;
        }

        private SceneSection? SubResource(object? reference) =>
            reference is SceneCall { Name: "SubResource", Args: [string id] } ? subResources.GetValueOrDefault(id) : null;

        private Animation Animation(string animationName, SceneSection animation, string rootPath)
        {
            var timelines = new List<Timeline>();
            var keys = new List<SkeletonEvent>();
            var length = (float)(animation.Properties.GetValueOrDefault("length") as double? ?? 1.0);
            var lastKey = 0f;
            for (var track = 0; animation.Properties.ContainsKey($"tracks/{track}/type"); track++)
            {
                var what = $"animation '{animationName}' track {track}";
                var type = animation.Properties[$"tracks/{track}/type"] as string;
                if (animation.Properties.GetValueOrDefault($"tracks/{track}/enabled") is false) continue;
                var path = animation.Properties.GetValueOrDefault($"tracks/{track}/path") is SceneCall { Name: "NodePath", Args: [string p] } ? p : throw new SkeletonFormatException($"{what} has no path");
                var data = animation.Properties.GetValueOrDefault($"tracks/{track}/keys") as Dictionary<string, object?> ?? throw new SkeletonFormatException($"{what} has no keys");
                var times = data.GetValueOrDefault("times") is SceneCall t ? Numbers(t, -1, "times").Select(v => (float)v).ToArray() : throw new SkeletonFormatException($"{what} has no key times");
                var values = data.GetValueOrDefault("values") as List<object?> ?? throw new SkeletonFormatException($"{what} has no key values");
                if (values.Count != times.Length) throw new SkeletonFormatException($"{what} has {times.Length} times and {values.Count} values");
                if (times.Length > 0) lastKey = Math.Max(lastKey, times[^1]);
                if (type == "method")
                {
                    for (var i = 0; i < times.Length; i++) keys.Add(Event(values[i], times[i], what));
                    continue;
                }

                if (type != "value") throw new SkeletonFormatException($"{what} is a '{type}' track; only value and method tracks import");
                var colon = path.LastIndexOf(':');
                if (colon < 0) throw new SkeletonFormatException($"{what} path '{path}' names no property");
                var target = Combine(rootPath, path[..colon]);
                var property = path[(colon + 1)..];
                var stepped = animation.Properties.GetValueOrDefault($"tracks/{track}/interp") is 0.0 || data.GetValueOrDefault("update") is 1.0;
                var transitions = data.GetValueOrDefault("transitions") is SceneCall tr ? Numbers(tr, -1, "transitions") : [];
                var (curves, bezier) = Curves(times.Length, stepped, transitions);
                timelines.Add(Timeline(target, property, times, values, curves, bezier, what));
            }

            keys.Sort((a, b) => a.Time.CompareTo(b.Time));
            return new Animation(animationName, Math.Max(length, lastKey), [.. timelines], keys.Count == 0 ? null : new EventTimeline([.. keys]));
        }

        private Timeline Timeline(string target, string property, float[] times, List<object?> values, CurveKind[] curves, float[] bezier, string what)
        {
            if (bonesByPath.TryGetValue(target, out var bone))
            {
                switch (property)
                {
                    case "rotation":
                        return new RotateTimeline(bone.Index, times, values.Select(v => -(float)Number(v, what) * (180f / MathF.PI) - bone.Rotation).ToArray(), curves, bezier);
                    case "position":
                        return new TranslateTimeline(bone.Index, times, values.SelectMany(v => { var p = Vector(v as SceneCall, what); return new[] { p.X - bone.X, -p.Y - bone.Y }; }).ToArray(), curves, bezier);
                    case "scale":
                        return new ScaleTimeline(bone.Index, times, values.SelectMany(v => { var s = Vector(v as SceneCall, what); return new[] { Ratio(s.X, bone.ScaleX), Ratio(s.Y, bone.ScaleY) }; }).ToArray(), curves, bezier);
                }
            }
            else if (slotsByPath.TryGetValue(target, out var slot))
            {
                switch (property)
                {
                    case "modulate":
                    case "self_modulate":
                        return new ColorTimeline(slot.Index, times, values.SelectMany(v => { var c = Colour(v as SceneCall ?? throw new SkeletonFormatException($"{what}: a key is not a Color")); return new[] { c.R, c.G, c.B, c.A }; }).ToArray(), curves, bezier);
                    case "visible":
                        return new AttachmentTimeline(slot.Index, times, values.Select(v => v is true ? slot.Name : null).ToArray());
                }
            }
            else
            {
                throw new SkeletonFormatException($"{what} animates '{target}', which is not a bone or a part of the skeleton");
            }

            throw new SkeletonFormatException($"{what} animates '{property}' of '{target}'; bones import rotation, position and scale, parts modulate and visible");
        }

        private SkeletonEvent Event(object? value, float time, string what)
        {
            if (value is not Dictionary<string, object?> call || call.GetValueOrDefault("method") is not string method)
                throw new SkeletonFormatException($"{what}: a method key needs \"method\" and \"args\"");
            var args = call.GetValueOrDefault("args") as List<object?> ?? [];
            string eventName;
            int intValue = 0;
            float floatValue = 0;
            var stringValue = "";
            if (method == EventMethod)
            {
                eventName = args.ElementAtOrDefault(0) as string ?? throw new SkeletonFormatException($"{what}: {EventMethod} needs the event name first");
                if (args.ElementAtOrDefault(1) is double i) intValue = (int)i;
                if (args.ElementAtOrDefault(2) is double f) floatValue = (float)f;
                if (args.ElementAtOrDefault(3) is string s) stringValue = s;
            }
            else
            {
                eventName = method;
            }

            var data = events.Find(e => e.Name == eventName);
            if (data is null) events.Add(data = new EventData(eventName));
            return new SkeletonEvent(data, time) { Int = intValue, Float = floatValue, String = stringValue };
        }

        private static (CurveKind[], float[]) Curves(int count, bool stepped, double[] transitions)
        {
            var curves = new CurveKind[count];
            var bezier = new float[count * 4];
            for (var i = 0; i < count; i++)
            {
                var t = i < transitions.Length ? transitions[i] : 1.0;
                if (stepped || t == 0)
                {
                    curves[i] = CurveKind.Stepped;
                    continue;
                }

                if (Math.Abs(t - 1.0) < 1e-6) continue;
                // The editor eases by an exponent; the nearest of our curves stands in for it.
                float[] c = t > 1 ? [0.42f, 0f, 1f, 1f] : t > 0 ? [0f, 0f, 0.58f, 1f] : [0.42f, 0f, 0.58f, 1f];
                curves[i] = CurveKind.Bezier;
                c.CopyTo(bezier, i * 4);
            }

            return (curves, bezier);
        }

        private static string Combine(string root, string relative)
        {
            if (relative is "" or ".") return root;
            return root == "." ? relative : root + "/" + relative;
        }

        private static (Vector2 Position, float Rotation, Vector2 Scale) Placement(SceneSection node)
        {
            var position = node.Properties.GetValueOrDefault("position") is SceneCall p ? Vector(p, "position") : Vector2.Zero;
            var rotation = node.Properties.GetValueOrDefault("rotation") as double? ?? 0;
            var scale = node.Properties.GetValueOrDefault("scale") is SceneCall s ? Vector(s, "scale") : Vector2.One;
            return (new Vector2(position.X, -position.Y), -(float)rotation * (180f / MathF.PI), scale);
        }

        private static float Ratio(float value, float setup) => setup == 0 ? 1f : value / setup;

        private static double Number(object? value, string what) =>
            value is double d && double.IsFinite(d) ? d : throw new SkeletonFormatException($"{what}: '{value}' is not a finite number");

        private static Vector2 Vector(SceneCall? call, string what)
        {
            if (call is not { Name: "Vector2" }) throw new SkeletonFormatException($"{what}: expected a Vector2");
            var v = Numbers(call, 2, what);
            return new Vector2((float)v[0], (float)v[1]);
        }

        private static Color Colour(SceneCall call)
        {
            if (call.Name != "Color") throw new SkeletonFormatException($"expected a Color, found {call.Name}");
            var v = Numbers(call, -1, "Color");
            if (v.Length is not (3 or 4)) throw new SkeletonFormatException("a Color has 3 or 4 numbers");
            return new Color((float)v[0], (float)v[1], (float)v[2], v.Length == 4 ? (float)v[3] : 1f);
        }

        private static double[] Numbers(SceneCall call, int count, string what)
        {
            var values = call.Args.Select(a => a is double d && double.IsFinite(d) ? d : throw new SkeletonFormatException($"{what}: '{a}' is not a finite number")).ToArray();
            if (count >= 0 && values.Length != count) throw new SkeletonFormatException($"{what}: {call.Name} needs {count} numbers, has {values.Length}");
            return values;
        }
    }
}
