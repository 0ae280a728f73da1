/*
 * Turns a SkeletonData into one byte array and back. Write and Read mirror each other: values
 * carry no names, so each must be read in the order and width it was written, and a change to one
 * side needs the same change to the other. Sections come in dependency order (atlas, bones, slots,
 * skins, events, animations, image), so an index can be checked against a list already read.
 * WriteAnimation and ReadAnimation do the same for one animation. Reading goes through the nested
 * Reader, whose position is the parsing state; helpers take it by ref so their progress reaches
 * the caller.
 */
using System.Numerics;
using System.Text;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Timelines;

namespace Tarnvale.Skeletal.Formats;

/// <summary>
/// The binary skeleton the content build writes (".skel"): the same data as the JSON form, already
/// checked, in little-endian order after the magic "TVSK" and a format version, with the encoded atlas
/// image at the end. Reading checks every count against the bytes left and every index against what it
/// points into, so a truncated or hostile file fails with a <see cref="SkeletonFormatException"/>.
/// </summary>
public static class SkeletonBinary
{
    public const string Extension = ".skel";

    private static ReadOnlySpan<byte> Magic => "TVSK"u8;

    /// <summary>
    /// Read accepts exactly this number, so a change of layout needs a new one; files with another
    /// number are refused until the content is rebuilt.
    /// </summary>
    private const ushort Version = 1;

    /// <summary>
    /// These numbers are stored in the file, so renumbering a member changes the format. Zero is
    /// unassigned and is refused as an unknown type.
    /// </summary>
    private enum TimelineType : byte
    {
        Rotate = 1,
        Translate = 2,
        Scale = 3,
        Color = 4,
        Attachment = 5,
        DrawOrder = 6,
    }

    /// <summary>True when <paramref name="bytes"/> start like a binary skeleton.</summary>
    public static bool LooksLikeBinary(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Magic);

    /// <summary>
    /// Lists are written as a count followed by their items, which lets Read size its arrays up
    /// front. The writer is disposed before the stream is copied out, and leaveOpen keeps the
    /// stream usable past that point.
    /// </summary>
    public static byte[] Write(SkeletonData data)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            // The span overload writes the four bytes bare, without the length prefix that strings
            // get, so they sit at the very start where LooksLikeBinary compares them.
            w.Write(Magic);
            w.Write(Version);
            w.Write(data.Name);
            var atlas = data.Atlas;
            w.Write(atlas.ImageName);
            w.Write(atlas.Width);
            w.Write(atlas.Height);
            var regions = atlas.Regions.ToList();
            w.Write(regions.Count);
            foreach (var r in regions)
            {
                w.Write(r.Name);
                w.Write(r.X);
                w.Write(r.Y);
                w.Write(r.Width);
                w.Write(r.Height);
            }

            w.Write(data.Bones.Length);
            foreach (var b in data.Bones)
            {
                w.Write(b.Name);
                // A parent is stored as its index, and -1 marks a bone without one.
                w.Write(b.Parent?.Index ?? -1);
                w.Write(b.X);
                w.Write(b.Y);
                w.Write(b.Rotation);
                w.Write(b.ScaleX);
                w.Write(b.ScaleY);
                w.Write(b.Length);
            }

            w.Write(data.Slots.Length);
            foreach (var s in data.Slots)
            {
                w.Write(s.Name);
                w.Write(s.Bone.Index);
                WriteColor(w, s.Color);
                WriteOptional(w, s.AttachmentName);
            }

            w.Write(data.Skins.Length);
            foreach (var skin in data.Skins)
            {
                w.Write(skin.Name);
                var all = skin.All.ToList();
                w.Write(all.Count);
                foreach (var (slot, attachment) in all)
                {
                    w.Write(slot);
                    w.Write(attachment.Name);
                    w.Write(attachment.Region.Name);
                    // The byte written first in each case is the kind that Read branches on. A new
                    // attachment class needs a case here, a number of its own and a matching
                    // branch in Read.
                    switch (attachment)
                    {
                        case RegionAttachment r:
                            w.Write((byte)0);
                            foreach (var f in new[] { r.X, r.Y, r.Rotation, r.ScaleX, r.ScaleY, r.Width, r.Height }) w.Write(f);
                            break;
                        case MeshAttachment m:
                            w.Write((byte)1);
                            w.Write(m.RegionUvs.Length);
                            // The coordinates across the region are stored, not the atlas ones,
                            // because the MeshAttachment constructor derives the atlas coordinates
                            // again from region and atlas size.
                            foreach (var uv in m.RegionUvs) WritePoint(w, uv);
                            w.Write(m.Triangles.Length);
                            foreach (var t in m.Triangles) w.Write(t);
                            w.Write(m.IsWeighted);
                            if (!m.IsWeighted)
                            {
                                // No count is written here: an unweighted mesh has exactly one
                                // position per texture coordinate, a rule its constructor
                                // enforces, so Read reuses that count.
                                foreach (var p in m.Positions) WritePoint(w, p);
                            }
                            else
                            {
                                for (var v = 0; v < m.VertexCount; v++)
                                {
                                    var weights = m.WeightsOf(v);
                                    // The influence count precedes each vertex's own influences,
                                    // so the running start offsets need not be stored; the
                                    // constructor rebuilds them by summing the counts.
                                    w.Write(weights.Length);
                                    foreach (var vw in weights)
                                    {
                                        w.Write(vw.Bone);
                                        WritePoint(w, vw.Position);
                                        w.Write(vw.Weight);
                                    }
                                }
                            }

                            break;
                        default:
                            throw new InvalidOperationException($"attachment kind {attachment.GetType().Name} has no binary form");
                    }
                }
            }

            w.Write(data.Events.Length);
            foreach (var e in data.Events)
            {
                w.Write(e.Name);
                w.Write(e.Int);
                w.Write(e.Float);
                w.Write(e.String);
            }

            w.Write(data.Animations.Length);
            foreach (var a in data.Animations) WriteAnimation(w, a, data);
            // The image comes last, with its length in front; a skeleton without one writes a
            // length of zero and no bytes.
            w.Write(data.ImageBytes.Length);
            w.Write(data.ImageBytes);
        }

        return stream.ToArray();
    }

    /// <summary>
    /// Parses the sections in Write's order and puts source in front of every format error. The
    /// object constructors called here run their own checks inside the same try, so their format
    /// errors name the source too.
    /// </summary>
    public static SkeletonData Read(ReadOnlySpan<byte> bytes, string source)
    {
        try
        {
            var r = new Reader(bytes.ToArray());
            if (!r.Take(4).SequenceEqual(Magic)) throw new SkeletonFormatException("not a binary skeleton (no \"TVSK\" at its start)");
            var version = r.UInt16();
            if (version != Version) throw new SkeletonFormatException($"binary skeleton version {version}; this runtime reads version {Version}; rebuild the content");
            var name = r.String();
            // Reads placed inside argument lists and initializers rely on C# evaluating them left
            // to right, in the order written. Reordering them would assign bytes to the wrong
            // values.
            var atlas = new Atlas(r.String(), r.Int(), r.Int());
            // The argument to Count is the fewest bytes one item can take: here 1 for the length
            // of an empty name plus four 4-byte integers, 17 in all. It must never exceed the real
            // minimum, or valid files would be refused.
            var regionCount = r.Count(17);
            for (var i = 0; i < regionCount; i++) atlas.Add(new AtlasRegion(r.String(), r.Int(), r.Int(), r.Int(), r.Int()));

            // An empty name (1), the parent (4) and six floats (24) make 29 bytes.
            var bones = new BoneData[r.Count(29)];
            for (var i = 0; i < bones.Length; i++)
            {
                var boneName = r.String();
                var parent = r.Int();
                // Demanding a parent below i means bones[parent] is already built when it is used
                // below, and rules out cycles. A second bone with -1 passes here but is refused by
                // the SkeletonData constructor.
                if (parent < -1 || parent >= i) throw new SkeletonFormatException($"bone {i} '{boneName}' names parent {parent}; a parent comes before its child");
                bones[i] = new BoneData(i, boneName, parent < 0 ? null : bones[parent])
                {
                    X = r.Float(),
                    Y = r.Float(),
                    Rotation = r.Float(),
                    ScaleX = r.Float(),
                    ScaleY = r.Float(),
                    Length = r.Float(),
                };
            }

            // An empty name (1), the bone index (4), four colour floats (16) and the flag of an
            // absent attachment name (1) make 22 bytes.
            var slots = new SlotData[r.Count(22)];
            for (var i = 0; i < slots.Length; i++)
            {
                var slotName = r.String();
                // The constructor arguments are evaluated before the initializer, so the bone
                // index is read first, then the colour, then the optional name, just as Write lays
                // them out.
                slots[i] = new SlotData(i, slotName, bones[r.Index(bones.Length, "bone")]) { Color = ReadColor(ref r), AttachmentName = r.OptionalString() };
            }

            var skins = new Skin[r.Count(5)];
            for (var i = 0; i < skins.Length; i++)
            {
                var skin = skins[i] = new Skin(r.String());
                var count = r.Count(8);
                for (var j = 0; j < count; j++)
                {
                    var slot = r.Index(slots.Length, "slot");
                    var attachmentName = r.String();
                    var region = atlas.Find(r.String());
                    var kind = r.Byte();
                    if (kind == 0)
                    {
                        skin.Add(slot, new RegionAttachment(attachmentName, region, atlas, r.Float(), r.Float(), r.Float(), r.Float(), r.Float(), r.Float(), r.Float()));
                        continue;
                    }

                    if (kind != 1) throw new SkeletonFormatException($"attachment '{attachmentName}' has unknown kind {kind}");
                    var uvs = new Vector2[r.Count(8)];
                    for (var k = 0; k < uvs.Length; k++) uvs[k] = ReadPoint(ref r);
                    var triangles = new ushort[r.Count(2)];
                    for (var k = 0; k < triangles.Length; k++) triangles[k] = r.UInt16();
                    // The flag decides the layout that follows: false means one bare point per
                    // texture coordinate, true means a counted group of influences per vertex.
                    if (!r.Bool())
                    {
                        var positions = new Vector2[uvs.Length];
                        for (var k = 0; k < positions.Length; k++) positions[k] = ReadPoint(ref r);
                        skin.Add(slot, new MeshAttachment(attachmentName, region, atlas, uvs, triangles, positions, [], []));
                        continue;
                    }

                    var counts = new int[uvs.Length];
                    // The total number of influences is not stored, so they gather in a list while
                    // counts remembers how many belong to each vertex. MeshAttachment checks that
                    // the two agree.
                    var weights = new List<VertexWeight>();
                    for (var k = 0; k < counts.Length; k++)
                    {
                        // One influence takes 16 bytes: bone index (4), position (8) and weight
                        // (4). A count of zero gets past this line, but the mesh constructor
                        // refuses a vertex without bones.
                        counts[k] = r.Count(16);
                        for (var n = 0; n < counts[k]; n++) weights.Add(new VertexWeight(r.Index(bones.Length, "bone"), ReadPoint(ref r), r.Float()));
                    }

                    skin.Add(slot, new MeshAttachment(attachmentName, region, atlas, uvs, triangles, [], [.. weights], counts));
                }
            }

            var events = new EventData[r.Count(10)];
            for (var i = 0; i < events.Length; i++) events[i] = new EventData(r.String()) { Int = r.Int(), Float = r.Float(), String = r.String() };

            var animations = new Animation[r.Count(10)];
            for (var i = 0; i < animations.Length; i++) animations[i] = ReadAnimation(ref r, bones.Length, slots.Length, events);
            // Take returns a view into the reader's buffer; ToArray gives the skeleton an image
            // array of its own.
            var image = r.Take(r.Count(1)).ToArray();
            // Leftover bytes mean that the layout was misread or something was appended, so they
            // are refused, not ignored.
            if (!r.AtEnd) throw new SkeletonFormatException($"{r.Remaining} bytes follow the skeleton; the file is not one skeleton");
            // The last structural checks happen in this constructor: at least one bone and one
            // skin, a single root, and no two animations with the same name.
            return new SkeletonData(name, atlas, bones, slots, skins, events, animations) { ImageBytes = image };
        }
        catch (SkeletonFormatException e)
        {
            throw new SkeletonFormatException($"{source}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Each timeline starts with the same header of type byte, target and key count, which
    /// ReadAnimation reads before it branches. Event keys follow after all the timelines.
    /// </summary>
    private static void WriteAnimation(BinaryWriter w, Animation a, SkeletonData data)
    {
        w.Write(a.Name);
        w.Write(a.Duration);
        w.Write(a.Timelines.Length);
        foreach (var t in a.Timelines)
        {
            switch (t)
            {
                case RotateTimeline r:
                    WriteCurves(w, TimelineType.Rotate, r.Bone, r);
                    break;
                case TranslateTimeline tr:
                    WriteCurves(w, TimelineType.Translate, tr.Bone, tr);
                    break;
                case ScaleTimeline s:
                    WriteCurves(w, TimelineType.Scale, s.Bone, s);
                    break;
                case ColorTimeline c:
                    WriteCurves(w, TimelineType.Color, c.Slot, c);
                    break;
                case AttachmentTimeline at:
                    w.Write((byte)TimelineType.Attachment);
                    w.Write(at.Slot);
                    w.Write(at.Times.Length);
                    for (var i = 0; i < at.Times.Length; i++)
                    {
                        w.Write(at.Times[i]);
                        WriteOptional(w, at.Names[i]);
                    }

                    break;
                case DrawOrderTimeline d:
                    w.Write((byte)TimelineType.DrawOrder);
                    // A draw order has no single target; this zero only fills the header's target
                    // field, and the reader ignores it for this type.
                    w.Write(0);
                    w.Write(d.Times.Length);
                    for (var i = 0; i < d.Times.Length; i++)
                    {
                        w.Write(d.Times[i]);
                        w.Write(d.Orders[i] is not null);
                        // A key without an order stores just its false flag. Otherwise the indices
                        // follow with no count, because the reader expects exactly one per slot.
                        foreach (var slot in d.Orders[i] ?? []) w.Write(slot);
                    }

                    break;
                default:
                    throw new InvalidOperationException($"timeline kind {t.GetType().Name} has no binary form");
            }
        }

        // An animation without events writes a count of zero, which ReadAnimation turns back into
        // a null event timeline.
        var keys = a.Events?.Keys ?? [];
        w.Write(keys.Count);
        foreach (var k in keys)
        {
            // The event is stored as its position in data.Events, found by reference since
            // EventData defines no equality of its own. The values are always written, even where
            // they equal the event's defaults.
            w.Write(System.Array.IndexOf(data.Events, k.Data));
            w.Write(k.Time);
            w.Write(k.Int);
            w.Write(k.Float);
            w.Write(k.String);
        }
    }

    /// <summary>
    /// Shared by the four interpolated kinds. The arrays go out whole, one after another, and only
    /// the key count is stored: the reader derives each length from it, so the arrays must hold a
    /// fixed number of entries per key.
    /// </summary>
    private static void WriteCurves(BinaryWriter w, TimelineType type, int target, CurveTimeline t)
    {
        w.Write((byte)type);
        w.Write(target);
        w.Write(t.FrameCount);
        foreach (var time in t.Times) w.Write(time);
        foreach (var v in t.Values) w.Write(v);
        foreach (var c in t.Curves) w.Write((byte)c);
        foreach (var b in t.BezierControls) w.Write(b);
    }

    /// <summary>
    /// The bone and slot counts bound the timeline targets, and events resolves the key indices, so
    /// those sections must have been read first.
    /// </summary>
    private static Animation ReadAnimation(ref Reader r, int boneCount, int slotCount, EventData[] events)
    {
        var name = r.String();
        var duration = r.Float();
        var timelines = new Timeline[r.Count(9)];
        for (var i = 0; i < timelines.Length; i++)
        {
            var type = (TimelineType)r.Byte();
            var target = r.Int();
            // Every key of every type holds at least a 4-byte time, so this bound fits them all.
            // It also keeps the products of frames by up to 4 below within the range of an int.
            var frames = r.Count(4);
            switch (type)
            {
                case TimelineType.Rotate:
                case TimelineType.Translate:
                case TimelineType.Scale:
                case TimelineType.Color:
                {
                    // Values per key: one for a rotation, four for a colour, two for translation
                    // and scale. Three colour keys are thus 3 times, 12 values, 3 curve bytes and
                    // 12 curve controls, 111 bytes in all.
                    var valueCount = type switch { TimelineType.Rotate => 1, TimelineType.Color => 4, _ => 2 };
                    var limit = type == TimelineType.Color ? slotCount : boneCount;
                    // The cast turns a negative target into a huge number, so one comparison
                    // refuses both ends of the range.
                    if ((uint)target >= (uint)limit) throw new SkeletonFormatException($"animation '{name}': timeline target {target} is out of range");
                    var times = r.Floats(frames);
                    var values = r.Floats(frames * valueCount);
                    var curves = new CurveKind[frames];
                    for (var k = 0; k < frames; k++) curves[k] = (CurveKind)r.Byte();
                    var bezier = r.Floats(frames * 4);
                    timelines[i] = type switch
                    {
                        TimelineType.Rotate => new RotateTimeline(target, times, values, curves, bezier),
                        TimelineType.Translate => new TranslateTimeline(target, times, values, curves, bezier),
                        TimelineType.Scale => new ScaleTimeline(target, times, values, curves, bezier),
                        _ => new ColorTimeline(target, times, values, curves, bezier),
                    };
                    break;
                }
                case TimelineType.Attachment:
                {
                    if ((uint)target >= (uint)slotCount) throw new SkeletonFormatException($"animation '{name}': slot {target} is out of range");
                    var times = new float[frames];
                    var names = new string?[frames];
                    for (var k = 0; k < frames; k++)
                    {
                        times[k] = r.Float();
                        names[k] = r.OptionalString();
                    }

                    timelines[i] = new AttachmentTimeline(target, times, names);
                    break;
                }
                case TimelineType.DrawOrder:
                {
                    var times = new float[frames];
                    var orders = new int[]?[frames];
                    for (var k = 0; k < frames; k++)
                    {
                        times[k] = r.Float();
                        // Skipping ahead leaves orders[k] null, which is how a key without an
                        // order was written.
                        if (!r.Bool()) continue;
                        var order = orders[k] = new int[slotCount];
                        for (var n = 0; n < slotCount; n++) order[n] = r.Int();
                    }

                    timelines[i] = new DrawOrderTimeline(times, orders, slotCount);
                    break;
                }
                default:
                    throw new SkeletonFormatException($"animation '{name}': unknown timeline type {(int)type}");
            }
        }

        // One event key takes at least 17 bytes: event index, time, integer and float at 4 each,
        // and 1 for an empty string.
        var keys = new SkeletonEvent[r.Count(17)];
        for (var i = 0; i < keys.Length; i++)
        {
            var data = events[r.Index(events.Length, "event")];
            keys[i] = new SkeletonEvent(data, r.Float()) { Int = r.Int(), Float = r.Float(), String = r.String() };
        }

        return new Animation(name, duration, timelines, keys.Length == 0 ? null : new EventTimeline(keys));
    }

    /// <summary>
    /// A flag byte comes first so that null and the empty string stay distinct: null is a single 0,
    /// an empty string is a 1 followed by a zero length.
    /// </summary>
    private static void WriteOptional(BinaryWriter w, string? text)
    {
        w.Write(text is not null);
        if (text is not null) w.Write(text);
    }

    private static void WriteColor(BinaryWriter w, Color c)
    {
        w.Write(c.R);
        w.Write(c.G);
        w.Write(c.B);
        w.Write(c.A);
    }

    private static Color ReadColor(ref Reader r) => new(r.Float(), r.Float(), r.Float(), r.Float());

    private static void WritePoint(BinaryWriter w, Vector2 p)
    {
        w.Write(p.X);
        w.Write(p.Y);
    }

    private static Vector2 ReadPoint(ref Reader r) => new(r.Float(), r.Float());

    /// <summary>Reads values in <see cref="BinaryWriter"/>'s layout, refusing to read past the end.</summary>
    private ref struct Reader(byte[] bytes)
    {
        private int position;

        public readonly bool AtEnd => position == bytes.Length;

        public readonly int Remaining => bytes.Length - position;

        /// <summary>
        /// The fixed-size reads and the string bytes all pass through here, so this is where the
        /// end of the data is enforced. Comparing count with the bytes left, not position + count
        /// with the length, avoids overflow for a huge count. The position moves only on success.
        /// </summary>
        public ReadOnlySpan<byte> Take(int count)
        {
            if (count < 0 || count > bytes.Length - position) throw new SkeletonFormatException($"the file ends early (at byte {position} of {bytes.Length}); it is truncated");
            var span = bytes.AsSpan(position, count);
            position += count;
            return span;
        }

        public byte Byte() => Take(1)[0];

        /// <summary>
        /// The position has already moved past the byte when the message is built, hence the minus
        /// one.
        /// </summary>
        public bool Bool() => Byte() switch { 0 => false, 1 => true, var b => throw new SkeletonFormatException($"byte {position - 1} holds {b}, expected a flag 0 or 1") };

        public ushort UInt16() => BitConverter.ToUInt16(Take(2));

        public int Int() => BitConverter.ToInt32(Take(4));

        /// <summary>
        /// Refusing NaN and infinity here keeps them out of every float in the skeleton, whichever
        /// section it belongs to.
        /// </summary>
        public float Float()
        {
            var f = BitConverter.ToSingle(Take(4));
            if (!float.IsFinite(f)) throw new SkeletonFormatException($"byte {position - 4} holds a number that is not finite");
            return f;
        }

        public float[] Floats(int count)
        {
            // The size is checked before the array is allocated, and as a long, so that
            // multiplying by 4 cannot wrap.
            if ((long)count * 4 > Remaining) throw new SkeletonFormatException($"the file ends early (at byte {position} of {bytes.Length}); it is truncated");
            var values = new float[count];
            for (var i = 0; i < count; i++) values[i] = Float();
            return values;
        }

        /// <summary>A count whose items take at least <paramref name="minimumBytesEach"/> bytes: larger than the rest of the file is refused before anything is allocated.</summary>
        public int Count(int minimumBytesEach)
        {
            var count = Int();
            // Remaining is measured after the count itself. With 100 bytes left, a count of 10 at
            // 17 bytes each needs 170 and is refused. The long product matters: 1073741824 times 4
            // would wrap to 0 as an int and pass.
            if (count < 0 || (long)count * minimumBytesEach > Remaining) throw new SkeletonFormatException($"byte {position - 4} gives a count of {count}, more than the {Remaining} bytes left can hold");
            return count;
        }

        public int Index(int length, string what)
        {
            var index = Int();
            // As unsigned, -1 becomes 4294967295 and fails the same test as an index that is too
            // large; with a length of zero no index passes.
            if ((uint)index >= (uint)length) throw new SkeletonFormatException($"{what} index {index} at byte {position - 4} is out of range (0..{length - 1})");
            return index;
        }

        /// <summary>
        /// BinaryWriter stores a string's byte length seven bits at a time, lowest group first,
        /// with the high bit set while more follow. The bytes AC 02 give 44 + (2 &lt;&lt; 7) = 300.
        /// </summary>
        public string String()
        {
            var length = 0;
            var shift = 0;
            while (true)
            {
                var b = Byte();
                length |= (b & 0x7f) << shift;
                if ((b & 0x80) == 0) break;
                shift += 7;
                // A length spans at most five bytes, with shifts 0 to 28. The fifth can still push
                // bits into the sign; Take refuses the negative length that results.
                if (shift > 28) throw new SkeletonFormatException($"byte {position - 1}: a string length is malformed");
            }

            try
            {
                // The second argument makes invalid bytes throw instead of turning into
                // replacement characters, so damaged names are reported and not silently altered.
                return new UTF8Encoding(false, true).GetString(Take(length));
            }
            catch (DecoderFallbackException)
            {
                throw new SkeletonFormatException($"a string before byte {position} is not UTF-8");
            }
        }

        public string? OptionalString() => Bool() ? String() : null;
    }
}
