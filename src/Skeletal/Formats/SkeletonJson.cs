/*
 * Turns the text of one skeleton file into a SkeletonData by walking a parsed JsonDocument. The
 * public Read parses the text and puts the source name in front of errors, while the private Read
 * builds the sections in dependency order: atlas, bones, slots, skins, events, animations. Later
 * sections look names up in the lists made by earlier ones and turn them into objects or indices,
 * so that order matters. ReadAttachment and ReadAnimation build the nested parts, and the small
 * helpers at the end fetch typed values and raise the errors. Scale is the reader's one piece of
 * state and is fixed after construction.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Timelines;

namespace Tarnvale.Skeletal.Formats;

/// <summary>
/// Reads the skeleton JSON format (tools/Content/SKELETON-FORMAT.md). Every problem is a
/// <see cref="SkeletonFormatException"/> that names the element at fault. Positions and sizes are
/// multiplied by <see cref="Scale"/> as they are read.
/// </summary>
public sealed class SkeletonJson
{
    /// <summary>Skeleton units per unit of the file (for example 0.01 for art in pixels shown at 100 pixels per world unit).</summary>
    public float Scale { get; init; } = 1f;

    /// <summary>
    /// The source is used in error messages and, when the file gives no name, to name the skeleton;
    /// nothing is opened through it.
    /// </summary>
    public SkeletonData Read(string json, string source)
    {
        JsonDocument document;
        try
        {
            // Trailing commas and comments are accepted so that hand-edited files load. Nesting
            // deeper than 32 levels is a JsonException and so takes the same path as a syntax
            // error.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32 });
        }
        catch (JsonException e)
        {
            throw new SkeletonFormatException($"{source}: not valid JSON: {e.Message}", e);
        }

        // JsonElement values are views into the document, so the whole conversion has to finish
        // before it is disposed. The result holds strings, numbers and arrays copied out of it,
        // not elements.
        using (document)
        {
            try
            {
                return Read(document.RootElement, source);
            }
            catch (SkeletonFormatException e)
            {
                // The readers below name the element but not the source. Adding it here once
                // gives, for example, "hero.json: bone 'arm' is listed twice".
                throw new SkeletonFormatException($"{source}: {e.Message}", e);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or OverflowException)
            {
                // Many elements are used without a kind check of their own. EnumerateObject on an
                // array or GetString on a number throws InvalidOperationException, and this turns
                // such failures into the format's own exception.
                throw new SkeletonFormatException($"{source}: {e.Message}", e);
            }
        }
    }

    private SkeletonData Read(JsonElement root, string source)
    {
        Expect(root, JsonValueKind.Object, "the document");
        // Without a "skeleton" entry the name comes from the source: "art/hero.json" gives "hero".
        var name = OptionalString(root, "skeleton") ?? Path.GetFileNameWithoutExtension(source);
        var format = OptionalInt(root, "format") ?? 1;
        if (format != 1) throw new SkeletonFormatException($"format {format} is not known; this runtime reads format 1");

        var atlasElement = Required(root, "atlas");
        var atlas = new Atlas(RequiredString(atlasElement, "image"), RequiredInt(atlasElement, "width"), RequiredInt(atlasElement, "height"));
        if (atlas.Width <= 0 || atlas.Height <= 0) throw new SkeletonFormatException("atlas: width and height must be positive");
        foreach (var region in Required(atlasElement, "regions").EnumerateObject())
        {
            // The four numbers stay in whole atlas units. Scale is not applied here;
            // ReadAttachment applies it where a region's size becomes an attachment's size.
            var r = Ints(region.Value, 4, $"atlas region '{region.Name}'");
            atlas.Add(new AtlasRegion(region.Name, r[0], r[1], r[2], r[3]));
        }

        var bones = new List<BoneData>();
        foreach (var b in Array(root, "bones"))
        {
            var boneName = RequiredString(b, "name");
            var parentName = OptionalString(b, "parent");
            BoneData? parent = null;
            // The search covers just the bones read so far, so a parent has a lower index than its
            // children and neither a cycle nor a bone that is its own parent can occur. Skeleton
            // depends on this: its constructor fetches the parent from the array it is still
            // filling, and its world transforms are computed in array order.
            if (parentName is not null)
                parent = bones.Find(x => x.Name == parentName) ?? throw new SkeletonFormatException($"bone '{boneName}': parent '{parentName}' is not listed before it");
            if (bones.Exists(x => x.Name == boneName)) throw new SkeletonFormatException($"bone '{boneName}' is listed twice");
            // The count before adding is the bone's index, which equals its position in the final
            // array; timelines, weights and Skeleton address bones by it. Rotation and scale
            // factors are not lengths, so Scale leaves them alone.
            bones.Add(new BoneData(bones.Count, boneName, parent)
            {
                X = Float(b, "x", 0) * Scale,
                Y = Float(b, "y", 0) * Scale,
                Rotation = Float(b, "rotation", 0),
                ScaleX = Float(b, "scaleX", 1),
                ScaleY = Float(b, "scaleY", 1),
                Length = Float(b, "length", 0) * Scale,
            });
        }

        var slots = new List<SlotData>();
        foreach (var s in Array(root, "slots"))
        {
            var slotName = RequiredString(s, "name");
            var boneName = RequiredString(s, "bone");
            var bone = bones.Find(x => x.Name == boneName) ?? throw new SkeletonFormatException($"slot '{slotName}': no bone '{boneName}'");
            if (slots.Exists(x => x.Name == slotName)) throw new SkeletonFormatException($"slot '{slotName}' is listed twice");
            // As with bones, the index is the position in the list. The attachment name is stored
            // unchecked for now, because the skins it must be found in have not been read yet.
            slots.Add(new SlotData(slots.Count, slotName, bone)
            {
                Color = s.TryGetProperty("color", out var c) ? ParseColor(c, $"slot '{slotName}'") : Color.White,
                AttachmentName = OptionalString(s, "attachment"),
            });
        }

        var skins = new List<Skin>();
        foreach (var skinElement in Required(root, "skins").EnumerateObject())
        {
            var skin = new Skin(skinElement.Name);
            foreach (var slotElement in skinElement.Value.EnumerateObject())
            {
                // A skin stores its attachments under the slot's index together with the
                // attachment's name, so the same name can stand for different images in different
                // slots.
                var slot = slots.Find(x => x.Name == slotElement.Name) ?? throw new SkeletonFormatException($"skin '{skin.Name}': no slot '{slotElement.Name}'");
                foreach (var attachment in slotElement.Value.EnumerateObject())
                    skin.Add(slot.Index, ReadAttachment(attachment.Name, attachment.Value, atlas, bones, $"skin '{skin.Name}' slot '{slot.Name}' attachment '{attachment.Name}'"));
            }

            skins.Add(skin);
        }

        var events = new List<EventData>();
        if (root.TryGetProperty("events", out var eventsElement))
        {
            foreach (var e in eventsElement.EnumerateObject())
            {
                // These values serve as defaults: an animation's event key that leaves one out
                // takes it from here.
                events.Add(new EventData(e.Name)
                {
                    Int = OptionalInt(e.Value, "int") ?? 0,
                    Float = Float(e.Value, "float", 0),
                    String = OptionalString(e.Value, "string") ?? "",
                });
            }
        }

        var animations = new List<Animation>();
        if (root.TryGetProperty("animations", out var animationsElement))
        {
            foreach (var a in animationsElement.EnumerateObject()) animations.Add(ReadAnimation(a.Name, a.Value, bones, slots, events));
        }

        // This check waits until the skins are read. The first skin in the file serves as the
        // default one, and a slot that names no attachment is skipped.
        foreach (var slot in slots)
        {
            if (slot.AttachmentName is { } shown && skins[0].Find(slot.Index, shown) is null)
                throw new SkeletonFormatException($"slot '{slot.Name}' shows '{shown}', which the default skin does not have for it");
        }

        return new SkeletonData(name, atlas, [.. bones], [.. slots], [.. skins], [.. events], [.. animations]);
    }

    private Attachment ReadAttachment(string name, JsonElement e, Atlas atlas, List<BoneData> bones, string what)
    {
        Expect(e, JsonValueKind.Object, what);
        // The region name falls back to the attachment's own name, so "region" is needed just when
        // the two differ. It is looked up before the type is examined because both types use it.
        var region = atlas.Find(OptionalString(e, "region") ?? name);
        var type = OptionalString(e, "type") ?? "region";
        switch (type)
        {
            case "region":
                // Width and height default to the region's size, and Scale applies to the default
                // as well as to a given value: with Scale 0.01 a region 200 wide gives 2 units,
                // and an explicit width of 100 gives 1.
                return new RegionAttachment(name, region, atlas,
                    Float(e, "x", 0) * Scale, Float(e, "y", 0) * Scale, Float(e, "rotation", 0), Float(e, "scaleX", 1), Float(e, "scaleY", 1),
                    Float(e, "width", region.Width) * Scale, Float(e, "height", region.Height) * Scale);
            case "mesh":
            {
                // Texture coordinates do not grow with the skeleton, so they are read with a
                // factor of 1 instead of Scale.
                var uvs = Points(Required(e, "uvs"), 1f, $"{what} uvs");
                var triangles = Required(e, "triangles").EnumerateArray().Select(t => t.TryGetUInt16(out var i) ? i : throw new SkeletonFormatException($"{what}: triangle index {t} is not 0..65535")).ToArray();
                // A mesh with "weights" takes its positions from there, and "vertices" is then
                // neither required nor read.
                if (e.TryGetProperty("weights", out var weightsElement))
                {
                    var weights = new List<VertexWeight>();
                    var counts = new List<int>();
                    foreach (var vertex in weightsElement.EnumerateArray())
                    {
                        var items = vertex.EnumerateArray().ToArray();
                        // Each bone that influences a vertex takes four items, so 8 items mean two
                        // bones. An empty vertex is refused because it would have no position.
                        if (items.Length == 0 || items.Length % 4 != 0) throw new SkeletonFormatException($"{what}: each weighted vertex lists (bone, x, y, weight) groups");
                        for (var i = 0; i < items.Length; i += 4)
                        {
                            var boneName = items[i].GetString() ?? "";
                            var bone = bones.Find(b => b.Name == boneName) ?? throw new SkeletonFormatException($"{what}: no bone '{boneName}'");
                            // The point is a length and is scaled; the weight is a proportion and
                            // is not.
                            weights.Add(new VertexWeight(bone.Index, new Vector2(items[i + 1].GetSingle(), items[i + 2].GetSingle()) * Scale, items[i + 3].GetSingle()));
                        }

                        // The weights of successive vertices lie end to end in one flat list, and
                        // this count tells where each vertex's share stops. Vertices with 4 and 8
                        // items give counts 1 and 2 over three weights.
                        counts.Add(items.Length / 4);
                    }

                    return new MeshAttachment(name, region, atlas, uvs, triangles, [], [.. weights], [.. counts]);
                }

                return new MeshAttachment(name, region, atlas, uvs, triangles, Points(Required(e, "vertices"), Scale, $"{what} vertices"), [], []);
            }

            default:
                throw new SkeletonFormatException($"{what}: type '{type}' is not known; use \"region\" or \"mesh\"");
        }
    }

    /// <summary>
    /// Collects the timelines in the order bones, slots, draw order, and tracks the latest key time
    /// in lastTime across them and the events, so that the duration can be defaulted and checked at
    /// the end.
    /// </summary>
    private Animation ReadAnimation(string name, JsonElement e, List<BoneData> bones, List<SlotData> slots, List<EventData> events)
    {
        var what = $"animation '{name}'";
        var timelines = new List<Timeline>();
        var lastTime = 0f;
        if (e.TryGetProperty("bones", out var bonesElement))
        {
            foreach (var b in bonesElement.EnumerateObject())
            {
                var bone = bones.Find(x => x.Name == b.Name) ?? throw new SkeletonFormatException($"{what}: no bone '{b.Name}'");
                foreach (var t in b.Value.EnumerateObject())
                {
                    var where = $"{what} bone '{bone.Name}' {t.Name}";
                    var keys = Keys(t.Value, where);
                    var (times, curves, bezier) = Curves(keys, where);
                    // The last key's time stands for the end of the timeline, which relies on keys
                    // being listed in ascending time. A timeline without keys contributes 0.
                    lastTime = Math.Max(lastTime, times.Length > 0 ? times[^1] : 0);
                    // Values are flattened per key: three "translate" keys give six floats, x and
                    // y in turn. An omitted value falls back to the one that changes nothing, 0
                    // for angle and offset but 1 for scale. Just the translation is multiplied by
                    // Scale.
                    timelines.Add(t.Name switch
                    {
                        "rotate" => new RotateTimeline(bone.Index, times, keys.Select(k => Float(k, "angle", 0)).ToArray(), curves, bezier),
                        "translate" => new TranslateTimeline(bone.Index, times, keys.SelectMany(k => new[] { Float(k, "x", 0) * Scale, Float(k, "y", 0) * Scale }).ToArray(), curves, bezier),
                        "scale" => new ScaleTimeline(bone.Index, times, keys.SelectMany(k => new[] { Float(k, "x", 1), Float(k, "y", 1) }).ToArray(), curves, bezier),
                        _ => throw new SkeletonFormatException($"{where}: bones key \"rotate\", \"translate\" or \"scale\""),
                    });
                }
            }
        }

        if (e.TryGetProperty("slots", out var slotsElement))
        {
            foreach (var s in slotsElement.EnumerateObject())
            {
                var slot = slots.Find(x => x.Name == s.Name) ?? throw new SkeletonFormatException($"{what}: no slot '{s.Name}'");
                foreach (var t in s.Value.EnumerateObject())
                {
                    var where = $"{what} slot '{slot.Name}' {t.Name}";
                    var keys = Keys(t.Value, where);
                    // Times are read here rather than through Curves because attachment keys have
                    // no curve; the "color" case calls Curves for the rest and drops its identical
                    // times.
                    var times = keys.Select(k => Float(k, "time", 0)).ToArray();
                    lastTime = Math.Max(lastTime, times.Length > 0 ? times[^1] : 0);
                    switch (t.Name)
                    {
                        case "color":
                        {
                            var (_, curves, bezier) = Curves(keys, where);
                            var values = keys.SelectMany(k => { var c = ParseColor(Required(k, "color"), where); return new[] { c.R, c.G, c.B, c.A }; }).ToArray();
                            timelines.Add(new ColorTimeline(slot.Index, times, values, curves, bezier));
                            break;
                        }
                        case "attachment":
                            // A key whose name is absent, null or not a string yields a null entry
                            // instead of an error. Names are not checked against the skins here,
                            // since Skeleton resolves them against whichever skin is current.
                            timelines.Add(new AttachmentTimeline(slot.Index, times, keys.Select(k => k.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null).ToArray()));
                            break;
                        default:
                            throw new SkeletonFormatException($"{where}: slots key \"color\" or \"attachment\"");
                    }
                }
            }
        }

        if (e.TryGetProperty("drawOrder", out var orderElement))
        {
            var keys = Keys(orderElement, $"{what} drawOrder");
            var times = keys.Select(k => Float(k, "time", 0)).ToArray();
            lastTime = Math.Max(lastTime, times.Length > 0 ? times[^1] : 0);
            // Slot names become slot indices in the order listed, and an unknown name is an error.
            // A key without an "order" array gives a null entry.
            var orders = keys.Select(k => k.TryGetProperty("order", out var o) && o.ValueKind == JsonValueKind.Array
                ? o.EnumerateArray().Select(n => slots.Find(x => x.Name == n.GetString())?.Index ?? throw new SkeletonFormatException($"{what} drawOrder: no slot '{n}'")).ToArray()
                : null).ToArray();
            timelines.Add(new DrawOrderTimeline(times, orders, slots.Count));
        }

        // Stays null when the animation has no "events" entry, and is handed to Animation
        // separately from the other timelines.
        EventTimeline? eventTimeline = null;
        if (e.TryGetProperty("events", out var eventKeys))
        {
            var keys = new List<SkeletonEvent>();
            foreach (var k in Keys(eventKeys, $"{what} events"))
            {
                var eventName = RequiredString(k, "name");
                var data = events.Find(x => x.Name == eventName) ?? throw new SkeletonFormatException($"{what}: event '{eventName}' is not declared under \"events\"");
                var time = Float(k, "time", 0);
                // Values missing from the key come from the event's declaration. If that says int
                // 5, a key without "int" carries 5, while a key with "int": 0 carries 0, because
                // the fallback replaces absence and not zero.
                keys.Add(new SkeletonEvent(data, time)
                {
                    Int = OptionalInt(k, "int") ?? data.Int,
                    Float = Float(k, "float", data.Float),
                    String = OptionalString(k, "string") ?? data.String,
                });
                lastTime = Math.Max(lastTime, time);
            }

            eventTimeline = new EventTimeline([.. keys]);
        }

        // A duration may run past the last key but not stop short of it. With the last key at 1.5,
        // leaving it out gives 1.5, 2 is kept and 1 is refused.
        var duration = Float(e, "duration", lastTime);
        if (duration < lastTime) throw new SkeletonFormatException($"{what}: duration {duration} ends before its last key at {lastTime}");
        return new Animation(name, duration, [.. timelines], eventTimeline);
    }

    /// <summary>
    /// Reads the time and easing of each key into parallel arrays, where index i in times and
    /// curves belongs to key i.
    /// </summary>
    private static (float[] Times, CurveKind[] Curves, float[] Bezier) Curves(JsonElement[] keys, string what)
    {
        var times = new float[keys.Length];
        var curves = new CurveKind[keys.Length];
        // Each key gets four places whether or not it uses them, so the control values of key i
        // can be found at i * 4 without a lookup table.
        var bezier = new float[keys.Length * 4];
        for (var i = 0; i < keys.Length; i++)
        {
            times[i] = Float(keys[i], "time", 0);
            // A key without "curve" keeps the zero value of CurveKind and four zeros in bezier.
            if (!keys[i].TryGetProperty("curve", out var curve)) continue;
            if (curve.ValueKind == JsonValueKind.String)
            {
                curves[i] = curve.GetString() switch
                {
                    "linear" => CurveKind.Linear,
                    "stepped" => CurveKind.Stepped,
                    var other => throw new SkeletonFormatException($"{what} key {i}: curve '{other}' is not known; use \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]"),
                };
                continue;
            }

            // Whatever is not a string must be an array of exactly four numbers. For key 2 they
            // land in places 8 to 11.
            var c = Floats(curve, 4, $"{what} key {i} curve");
            curves[i] = CurveKind.Bezier;
            c.CopyTo(bezier, i * 4);
        }

        return (times, curves, bezier);
    }

    /// <summary>
    /// Returns an array because callers go over the keys several times, once per kind of value.
    /// Checking here that each key is an object lets them look properties up directly.
    /// </summary>
    private static JsonElement[] Keys(JsonElement e, string what)
    {
        Expect(e, JsonValueKind.Array, what);
        var keys = e.EnumerateArray().ToArray();
        foreach (var k in keys) Expect(k, JsonValueKind.Object, $"{what} key");
        return keys;
    }

    private static Vector2[] Points(JsonElement e, float scale, string what)
    {
        // The -1 accepts an array of whatever length, leaving the pair check to the next step: 6
        // numbers make 3 points, 7 are refused and an empty array gives no points.
        var values = Floats(e, -1, what);
        if (values.Length % 2 != 0) throw new SkeletonFormatException($"{what}: coordinates come in pairs");
        var points = new Vector2[values.Length / 2];
        for (var i = 0; i < points.Length; i++) points[i] = new Vector2(values[i * 2], values[i * 2 + 1]) * scale;
        return points;
    }

    internal static Color ParseColor(JsonElement e, string what)
    {
        var text = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SkeletonFormatException($"{what}: a colour is a string \"rrggbbaa\"");
        // The length is tested separately because the parser would also accept fewer digits, which
        // would shift the channels: "ff8000" would be read as 00ff8000.
        if (text.Length != 8 || !uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
            throw new SkeletonFormatException($"{what}: colour '{text}' is not \"rrggbbaa\" in hexadecimal");
        // Red is in the highest byte and alpha in the lowest, each mapped from 0..255 to 0..1.
        // "ff800080" gives red 1, green about 0.502, blue 0 and alpha about 0.502.
        return new Color(((rgba >> 24) & 255) / 255f, ((rgba >> 16) & 255) / 255f, ((rgba >> 8) & 255) / 255f, (rgba & 255) / 255f);
    }

    /// <summary>
    /// A parent that is not an object is reported as lacking the entry. An entry holding JSON null
    /// counts as present and is returned, so its kind is left to the caller.
    /// </summary>
    private static JsonElement Required(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var value)) throw new SkeletonFormatException($"\"{name}\" is missing");
        return value;
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string name)
    {
        var value = Required(e, name);
        Expect(value, JsonValueKind.Array, $"\"{name}\"");
        return value.EnumerateArray();
    }

    private static void Expect(JsonElement e, JsonValueKind kind, string what)
    {
        if (e.ValueKind != kind) throw new SkeletonFormatException($"{what} must be a JSON {kind.ToString().ToLowerInvariant()}, not {e.ValueKind.ToString().ToLowerInvariant()}");
    }

    private static string RequiredString(JsonElement e, string name) =>
        OptionalString(e, name) ?? throw new SkeletonFormatException($"\"{name}\" is missing in {Snippet(e)}");

    /// <summary>
    /// Both a missing entry and an explicit null give null, so callers can chain a default with ??.
    /// OptionalInt and Float are stricter: there an explicit null is an error.
    /// </summary>
    private static string? OptionalString(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String) throw new SkeletonFormatException($"\"{name}\" must be a string in {Snippet(e)}");
        return value.GetString();
    }

    private static int RequiredInt(JsonElement e, string name) => OptionalInt(e, name) ?? throw new SkeletonFormatException($"\"{name}\" is missing in {Snippet(e)}");

    private static int? OptionalInt(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var value)) return null;
        // Fractions such as 1.5 and numbers beyond the 32-bit range are refused, not rounded or
        // clipped.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i)) throw new SkeletonFormatException($"\"{name}\" must be an integer in {Snippet(e)}");
        return i;
    }

    /// <summary>
    /// The fallback is returned as it is, so callers that multiply the result by Scale scale the
    /// fallback too.
    /// </summary>
    private static float Float(JsonElement e, string name, float fallback)
    {
        if (!e.TryGetProperty(name, out var value)) return fallback;
        if (value.ValueKind != JsonValueKind.Number) throw new SkeletonFormatException($"\"{name}\" must be a number in {Snippet(e)}");
        var f = value.GetSingle();
        // A number too large for a float, such as 1e40, is read as infinity without an exception,
        // so it has to be caught here before it spreads into transforms.
        if (!float.IsFinite(f)) throw new SkeletonFormatException($"\"{name}\" is out of range in {Snippet(e)}");
        return f;
    }

    /// <summary>
    /// A negative count turns the length check off; otherwise the array must hold exactly that many
    /// numbers.
    /// </summary>
    private static float[] Floats(JsonElement e, int count, string what)
    {
        Expect(e, JsonValueKind.Array, what);
        var values = e.EnumerateArray().Select(v => v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw new SkeletonFormatException($"{what}: {v} is not a number")).ToArray();
        if (count >= 0 && values.Length != count) throw new SkeletonFormatException($"{what}: needs {count} numbers, has {values.Length}");
        return values;
    }

    /// <summary>
    /// Goes through Floats, so what counts is the value and not the spelling: 2.0 is accepted as 2,
    /// while 2.5 is refused.
    /// </summary>
    private static int[] Ints(JsonElement e, int count, string what) =>
        Floats(e, count, what).Select(f => f == MathF.Floor(f) ? (int)f : throw new SkeletonFormatException($"{what}: {f} is not a whole number")).ToArray();

    private static string Snippet(JsonElement e)
    {
        var text = e.GetRawText();
        // Keeps messages short: 57 characters plus the three dots make at most 60.
        return text.Length <= 60 ? text : text[..57] + "...";
    }
}
