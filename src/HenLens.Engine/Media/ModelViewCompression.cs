/*
 * Rebuilds a glTF binary in memory so that its geometry needs no decoder. Expand reads the header
 * and JSON, returns null when there is nothing to undo, and otherwise drives a Document through
 * steps whose order matters: views are moved into a new buffer first, Draco streams are then read
 * from that buffer, and integer attributes are widened last. The steps share the JSON tree and the
 * output stream, to which bytes are only ever appended, so offsets already written into the tree
 * stay true. Settle runs between steps to re-read the numbers they wrote, and Assemble joins tree
 * and stream into the new file.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace HenLens.Engine;

/// <summary>
/// Turns a glTF binary with compressed geometry into a plain one before it is checked: meshopt views
/// (EXT_meshopt_compression) decoded, Draco primitives (KHR_draco_mesh_compression) decoded into accessors of
/// their own, and quantized attributes (KHR_mesh_quantization) widened to floats, with the texture transforms the
/// quantizer relies on folded into the coordinates, since the loader reads floats and ignores those transforms.
/// The result has one buffer, the binary chunk, so the checks and the loader's copy treat it as any other file.
/// </summary>
public static class ModelViewCompression
{
    public const string Meshopt = "EXT_meshopt_compression";
    public const string Quantization = "KHR_mesh_quantization";
    public const string Draco = "KHR_draco_mesh_compression";
    const string TextureTransform = "KHR_texture_transform";

    /// <summary>A compression this app cannot undo; <see cref="compression"/> is its plain name.</summary>
    public sealed class UnreadableException(string compression, string detail) : Exception(detail)
    {
        /// <summary>
        /// Kept apart from the message because ModelViewFile.Prepare copies it into the verdict's
        /// unreadableCompression.
        /// </summary>
        public string compression { get; } = compression;
    }

    /// <summary>The plain name of a compression extension, as the user is told it.</summary>
    public static string PlainName(string extension) => extension switch
    {
        Draco => "Draco",
        Meshopt or "KHR_meshopt_compression" => "meshopt",
        Quantization => "quantized geometry",
        _ => extension,
    };

    /// <summary>
    /// The plain copy of <paramref name="glb"/>, or null when it has no compressed geometry. Throws
    /// <see cref="UnreadableException"/> when a compression cannot be undone and <see cref="InvalidDataException"/>
    /// when the file is no glTF binary this can read (the check says why).
    /// </summary>
    public static byte[]? Expand(byte[] glb, string dracoProgram = DracoDecoder.DefaultProgram)
    {
        // The JSON starts at byte 20, after a 12-byte header and an 8-byte chunk header. Null here
        // means "nothing to expand", so a file that is too short or no glTF goes on to
        // ModelViewFile.Check, which words the refusal.
        if (glb.Length < 28 || BinaryPrimitives.ReadUInt32LittleEndian(glb) != 0x46546C67) return null;
        // The stored length is unsigned, so it is capped before the cast, which could otherwise
        // turn it negative: 0xFFFFFFFF becomes 2147483647 and fails the size test on the next
        // line.
        int jsonLength = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12)), int.MaxValue);
        if (jsonLength > ModelViewFile.MaxJsonBytes || 20L + jsonLength > glb.Length) return null;
        JsonObject root;
        try
        {
            // A JSON text of just null parses to a null node and an array to another node type;
            // both end in the InvalidDataException, which the catch below does not take.
            root = JsonNode.Parse(glb.AsSpan(20, jsonLength), documentOptions: new System.Text.Json.JsonDocumentOptions { MaxDepth = 64 }) as JsonObject ?? throw new InvalidDataException("its JSON is not an object");
        }
        catch (System.Text.Json.JsonException)
        {
            // The check parses the same bytes again and reports the parser's message, so nothing
            // is lost by giving up quietly.
            return null;
        }
        // Both lists are merged, since a file may carry a compression it names in just one of
        // them.
        var used = Names(root, "extensionsUsed").Concat(Names(root, "extensionsRequired")).ToHashSet();
        // Only the required list can stop the file here. A required KHR_meshopt_compression, for
        // instance, is refused under the plain name "meshopt", while the same name listed merely
        // as used lets the work go on.
        foreach (var name in Names(root, "extensionsRequired"))
            if (name.Contains("compression", StringComparison.OrdinalIgnoreCase) && name is not (Meshopt or Draco))
                throw new UnreadableException(PlainName(name), $"it needs {name}, which is not read");
        // Texture transforms on their own do not lead to a rewrite; they are folded in only when
        // one of these three extensions is named.
        if (!used.Contains(Meshopt) && !used.Contains(Draco) && !used.Contains(Quantization)) return null;

        // The binary chunk is looked for directly behind the JSON, with its length at this offset
        // and its type four bytes later.
        int at = 20 + jsonLength;
        // Without a binary chunk this stays empty, and DecodeViews then refuses any view that has
        // a length above zero.
        byte[] bin = [];
        if (at + 8 <= glb.Length && BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(at + 4)) == 0x004E4942)
        {
            // Held as a long so that the sum on the next line cannot wrap for lengths near 4 GiB;
            // once it passes, the length also fits an int.
            long length = BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(at));
            if (at + 8 + length > glb.Length) throw new InvalidDataException("the binary chunk runs past the end of the file");
            bin = glb.AsSpan(at + 8, (int)length).ToArray();
        }
        try
        {
            var doc = new Document(root, bin, dracoProgram);
            // This must come first: the later steps look up view offsets in the output stream, and
            // before this call those offsets still point into the old binary chunk.
            doc.DecodeViews();
            doc.Settle();
            doc.DecodeDraco();
            doc.Settle();
            doc.Dequantize();
            return doc.Assemble(used);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException or NullReferenceException or KeyNotFoundException or IndexOutOfRangeException)
        {
            // Missing or mistyped JSON values surface as these exceptions from the casts and
            // indexers in Document. Turning them into one type lets Prepare report a refusal,
            // while UnreadableException passes through untouched and keeps its compression name.
            throw new InvalidDataException("its compressed parts are malformed: " + e.Message);
        }
    }

    /// <summary>
    /// A missing list gives an empty sequence, and entries that are not strings are passed over
    /// instead of throwing.
    /// </summary>
    static IEnumerable<string> Names(JsonObject root, string list) =>
        root[list] is JsonArray a ? a.Select(n => n is JsonValue v && v.TryGetValue(out string? s) ? s : null).OfType<string>() : [];

    sealed class Document(JsonObject root, byte[] bin, string dracoProgram)
    {
        /// <summary>
        /// The constructor parameter only seeds this field. The methods read the field, which
        /// Settle replaces, so a node fetched before Settle no longer belongs to the document
        /// afterwards.
        /// </summary>
        JsonObject root = root;
        /// <summary>
        /// The new binary chunk as it grows. After DecodeViews, the byteOffset of a view counts
        /// from the start of this stream.
        /// </summary>
        readonly MemoryStream _out = new();
        /// <summary>
        /// Accessor indices Dequantize has already dealt with. Primitives may share an accessor,
        /// and a second pass would apply its texture transform twice.
        /// </summary>
        readonly HashSet<int> _widened = [];

        /// <summary>
        /// For a missing list this returns a new array that is not attached to the tree, so it
        /// serves for reading; AddView creates the list on root itself because additions here would
        /// be lost. The name also hides System.Array, which is why Resize is called by its full
        /// name.
        /// </summary>
        JsonArray Array(string name) => root[name] as JsonArray ?? [];

        // Numbers written by a step read back as parsed ones (of any width) in the next.
        public void Settle() => root = JsonNode.Parse(root.ToJsonString())!.AsObject();

        /// <summary>
        /// Pads the stream with zeros to a multiple of four, so that floats and 32-bit indices
        /// start aligned, then appends and returns the start. After 10 bytes, for example, two
        /// zeros are added and 12 is returned.
        /// </summary>
        int Add(ReadOnlySpan<byte> bytes)
        {
            while (_out.Length % 4 != 0) _out.WriteByte(0);
            // The limit applies to the whole stream, so data that a later step replaces still
            // counts, as its old bytes stay in place.
            if (_out.Length + bytes.Length > ModelViewFile.MaxFileBytes) throw new InvalidDataException("its geometry unpacks to more than a model may have");
            int offset = (int)_out.Length;
            _out.Write(bytes);
            return offset;
        }

        /// <summary>
        /// Appends the bytes as a new view and returns its index. No byteStride is written, which
        /// readers take as tightly packed elements.
        /// </summary>
        int AddView(ReadOnlySpan<byte> bytes)
        {
            if (root["bufferViews"] is not JsonArray views) root["bufferViews"] = views = [];
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = Add(bytes), ["byteLength"] = bytes.Length });
            return views.Count - 1;
        }

        /// <summary>Every view written anew into one buffer: meshopt ones decoded, the rest copied from the binary chunk.</summary>
        public void DecodeViews()
        {
            var buffers = Array("buffers");
            // A uri would mean the bytes live elsewhere, and the decoding below reads nothing but
            // the binary chunk.
            if (buffers.Count > 0 && buffers[0]?["uri"] != null) throw new InvalidDataException("a buffer names an outside file");
            foreach (var node in Array("bufferViews"))
            {
                var view = node!.AsObject();
                // For a compressed view this may name a fallback buffer that holds no data, so it
                // is tested only in the branch for plain views; the extension's own buffer is what
                // counts for the others.
                int buffer = (int)view["buffer"]!;
                long length = (long)view["byteLength"]!;
                byte[] bytes;
                if (view["extensions"]?[Meshopt] is JsonObject m)
                {
                    if ((int?)m["buffer"] != 0) throw new UnreadableException(PlainName(Meshopt), "its compressed data lies outside the binary chunk");
                    // Only byteOffset may be missing and then means 0. A missing size, count or
                    // stride makes the cast throw, which Expand reports as malformed.
                    int offset = (int?)m["byteOffset"] ?? 0, size = (int)m["byteLength"]!, count = (int)m["count"]!, stride = (int)m["byteStride"]!;
                    // Added as longs, so two large ints cannot wrap round to a small sum and slip
                    // past the test.
                    if (offset < 0 || size < 0 || (long)offset + size > bin.Length) throw new InvalidDataException("a compressed view lies outside its buffer");
                    // The unpacked size must fit the length the view declares: 100 elements of 12
                    // bytes need a byteLength of at least 1200.
                    if ((long)count * stride > length) throw new InvalidDataException("a compressed view unpacks past its own length");
                    try
                    {
                        bytes = MeshoptDecoder.Decode((string?)m["mode"] ?? "", (string?)m["filter"] ?? "NONE", bin.AsSpan(offset, size), count, stride);
                    }
                    catch (InvalidDataException e)
                    {
                        // Wrapped so that the verdict can name the compression; a bare
                        // InvalidDataException would reach the user without it.
                        throw new UnreadableException(PlainName(Meshopt), e.Message);
                    }
                    // The view's byteLength is left as declared, so a shorter result is filled up
                    // with zeros to match it.
                    if (bytes.Length < length) System.Array.Resize(ref bytes, (int)length);
                    view.Remove("extensions");
                }
                else
                {
                    long offset = (long?)view["byteOffset"] ?? 0;
                    // Here the view's own buffer does count, and it has to be the binary chunk,
                    // which is buffer 0.
                    if (buffer != 0 || offset < 0 || offset + length > bin.Length) throw new InvalidDataException("a view lies outside the binary chunk");
                    bytes = bin.AsSpan((int)offset, (int)length).ToArray();
                }
                // Only the place changes. The view keeps its index, length and stride, so
                // accessors that refer to it, with offsets relative to its start, need no change.
                view["buffer"] = 0;
                view["byteOffset"] = Add(bytes);
            }
        }

        /// <summary>Each Draco primitive's stream decoded into fresh accessors; attributes the decoder does not give back are dropped.</summary>
        public void DecodeDraco()
        {
            var accessors = Array("accessors");
            foreach (var mesh in Array("meshes"))
                foreach (var p in mesh?["primitives"] as JsonArray ?? [])
                {
                    var primitive = p!.AsObject();
                    if (primitive["extensions"]?[Draco] is not JsonObject draco) continue;
                    // The compressed stream was copied into the output by DecodeViews like any
                    // other view, so the range refers to that stream.
                    var (offset, length) = ViewRange((int)draco["bufferView"]!);
                    DracoDecoder.Mesh decoded;
                    try
                    {
                        // The array is fetched anew for each primitive, because the AddView calls
                        // below can make the stream grow into a different array.
                        decoded = DracoDecoder.Decode(_out.GetBuffer().AsSpan(offset, length), dracoProgram, ModelViewFile.MaxVertices);
                    }
                    catch (DracoDecoder.MissingException e)
                    {
                        // A decoder that is missing and a stream it cannot read end the same way
                        // for the caller: the geometry is refused as Draco, with the message
                        // telling the two apart.
                        throw new UnreadableException(PlainName(Draco), e.Message);
                    }
                    catch (InvalidDataException e)
                    {
                        throw new UnreadableException(PlainName(Draco), e.Message);
                    }
                    var attributes = primitive["attributes"]!.AsObject();
                    // Taken as a list first, since the loop removes attributes from the object it
                    // walks.
                    foreach (var (name, value) in attributes.ToList())
                    {
                        int accessor = (int)value!;
                        var target = accessors[accessor]!.AsObject();
                        // The accessor's count is kept as it stands, so it must agree with the
                        // decoded points: 500 values declared for 480 points are refused. An
                        // accessor without a count skips this test.
                        if ((long?)target["count"] is { } count && count != decoded.vertexCount)
                            throw new UnreadableException(PlainName(Draco), $"its {name} has {count} values for {decoded.vertexCount} points");
                        var data = name switch
                        {
                            "POSITION" => Floats(decoded.positions),
                            "NORMAL" => decoded.normals is { } n ? Floats(n) : null,
                            "TEXCOORD_0" => decoded.texCoords is { } t ? Floats(t) : null,
                            "COLOR_0" => decoded.colors,
                            _ => null,
                        };
                        // Names outside the four above, such as TANGENT or TEXCOORD_1, always end
                        // here, as do normals and coordinates the decoder returned as null. The
                        // primitive stays usable without them.
                        if (data == null)
                        {
                            Log.Debug($"Model: the Draco decoder gives no {name}; it is left out");
                            attributes.Remove(name);
                            continue;
                        }
                        // An accessor that already has data keeps it, whether the file supplied it
                        // or an earlier primitive sharing the accessor filled it.
                        if (target["bufferView"] != null) continue;
                        target["bufferView"] = AddView(data);
                        // Both described where the old data lay; the new view starts at its first
                        // value and is complete.
                        target.Remove("byteOffset");
                        target.Remove("sparse");
                        // 5121 is an unsigned byte and 5126 a float, matching the raw colour bytes
                        // and the output of Floats.
                        target["componentType"] = name == "COLOR_0" ? 5121 : 5126;
                        target["type"] = name switch { "TEXCOORD_0" => "VEC2", "COLOR_0" => "VEC4", _ => "VEC3" };
                        // Colour bytes must be marked as normalized so that 255 reads as 1.0 and
                        // not as 255.
                        if (name == "COLOR_0") target["normalized"] = true;
                        else target.Remove("normalized");
                        if (name == "POSITION") SetBounds(target, decoded.positions);
                    }
                    if (primitive["indices"] is JsonValue indexRef && indexRef.TryGetValue(out int indexAccessor))
                    {
                        var target = accessors[indexAccessor]!.AsObject();
                        // As with attributes, an index accessor that has data already, perhaps
                        // from a primitive that shares it, is not filled again.
                        if (target["bufferView"] == null)
                        {
                            // Indices are written as 32-bit unsigned values (component type 5125)
                            // whatever type the file declared, so no vertex number is too large
                            // for them.
                            var bytes = new byte[decoded.indices.Length * 4];
                            for (int i = 0; i < decoded.indices.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), decoded.indices[i]);
                            target["bufferView"] = AddView(bytes);
                            target.Remove("byteOffset");
                            target["componentType"] = 5125;
                            // Unlike an attribute's count, which must match, this one is
                            // overwritten with the number of indices the decoder returned.
                            target["count"] = decoded.indices.Length;
                            target["type"] = "SCALAR";
                        }
                    }
                    // Only the Draco entry goes; other extensions of the primitive survive, and
                    // the object itself is dropped once it is empty.
                    primitive["extensions"]!.AsObject().Remove(Draco);
                    if (primitive["extensions"]!.AsObject().Count == 0) primitive.Remove("extensions");
                }
        }

        (int offset, int length) ViewRange(int index)
        {
            // An index outside the list throws here and is reported by Expand as malformed.
            var v = Array("bufferViews")[index]!;
            return ((int?)v["byteOffset"] ?? 0, (int)v["byteLength"]!);
        }

        static byte[] Floats(float[] values)
        {
            var bytes = new byte[values.Length * 4];
            for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
            return bytes;
        }

        static void SetBounds(JsonObject accessor, float[] xyz)
        {
            // The start values are inverted extremes, so the first point replaces them all. With
            // no points they would remain as they are.
            var min = new[] { float.MaxValue, float.MaxValue, float.MaxValue };
            var max = new[] { float.MinValue, float.MinValue, float.MinValue };
            for (int i = 0; i + 2 < xyz.Length; i += 3)
                for (int c = 0; c < 3; c++)
                {
                    min[c] = Math.Min(min[c], xyz[i + c]);
                    max[c] = Math.Max(max[c], xyz[i + c]);
                }
            accessor["min"] = new JsonArray(min.Select(f => (JsonNode)f).ToArray());
            accessor["max"] = new JsonArray(max.Select(f => (JsonNode)f).ToArray());
        }

        /// <summary>Integer positions, normals, tangents and texture coordinates made floats, as the loader reads them.</summary>
        public void Dequantize()
        {
            var accessors = Array("accessors");
            foreach (var mesh in Array("meshes"))
                foreach (var p in mesh?["primitives"] as JsonArray ?? [])
                {
                    var primitive = p!.AsObject();
                    var transforms = TexCoordTransforms(primitive);
                    // Listed first because Widen changes accessors while the attributes are being
                    // walked.
                    foreach (var (name, value) in primitive["attributes"]!.AsObject().ToList())
                    {
                        // Colours, joints and weights are left in the form the file gives them.
                        if (name is not ("POSITION" or "NORMAL" or "TANGENT") && !name.StartsWith("TEXCOORD_", StringComparison.Ordinal)) continue;
                        int index = (int)value!;
                        if (!_widened.Add(index)) continue;
                        var accessor = accessors[index]!.AsObject();
                        // The digits after the nine characters of "TEXCOORD_" give the set, so
                        // TEXCOORD_1 yields 1. Other attributes, or a suffix that is no number,
                        // get -1 and so no transform.
                        int set = name.StartsWith("TEXCOORD_", StringComparison.Ordinal) && int.TryParse(name.AsSpan(9), out int s) ? s : -1;
                        var transform = set >= 0 && transforms.TryGetValue(set, out var t) ? t : null;
                        // Float data without a transform is already what the loader reads. Float
                        // coordinates with one are still rewritten, because their values change.
                        if ((int)accessor["componentType"]! == 5126 && transform == null) continue;
                        var values = Widen(accessor, transform);
                        // Widen removes min and max; positions get theirs back from the widened
                        // values.
                        if (name == "POSITION") SetBounds(accessor, values);
                    }
                }
            // The coordinates carry their transforms now.
            foreach (var material in Array("materials"))
                if (material is JsonObject m) DropTransforms(m);
        }

        // The texture transforms a primitive's material applies, by coordinate set.
        Dictionary<int, float[]> TexCoordTransforms(JsonObject primitive)
        {
            // Stays empty for a primitive without a material, which leaves its coordinates
            // untransformed.
            var result = new Dictionary<int, float[]>();
            if (primitive["material"] is not JsonValue mv || !mv.TryGetValue(out int material) || Array("materials")[material] is not JsonObject m) return result;
            foreach (var info in TextureInfos(m))
            {
                if (info["extensions"]?[TextureTransform] is not JsonObject t) continue;
                // A texCoord inside the transform overrides the one on the texture, and set 0 is
                // the default of both.
                int set = (int?)t["texCoord"] ?? (int?)info["texCoord"] ?? 0;
                float ox = (float?)t["offset"]?[0] ?? 0, oy = (float?)t["offset"]?[1] ?? 0;
                float sx = (float?)t["scale"]?[0] ?? 1, sy = (float?)t["scale"]?[1] ?? 1, r = (float?)t["rotation"] ?? 0;
                // Two rows of an affine matrix, u' = m0*u + m1*v + m2 and v' = m3*u + m4*v + m5.
                // With scale 2 by 2, offset (0.1, 0) and no rotation, (0.25, 0.5) becomes (0.6,
                // 1).
                result.TryAdd(set, [MathF.Cos(r) * sx, MathF.Sin(r) * sy, ox, -MathF.Sin(r) * sx, MathF.Cos(r) * sy, oy]);
            }
            return result;
        }

        static IEnumerable<JsonObject> TextureInfos(JsonObject node)
        {
            // Walks nested objects, so it finds baseColorTexture inside pbrMetallicRoughness and
            // textures inside material extensions. Arrays are not entered.
            foreach (var (name, value) in node)
                if (value is JsonObject o)
                {
                    if (name.EndsWith("Texture", StringComparison.Ordinal)) yield return o;
                    foreach (var inner in TextureInfos(o)) yield return inner;
                }
        }

        static void DropTransforms(JsonObject material)
        {
            // The list is completed before anything is removed, since the lazy walk would
            // otherwise enumerate objects while they change.
            foreach (var info in TextureInfos(material).ToList())
                if (info["extensions"] is JsonObject e && e.Remove(TextureTransform) && e.Count == 0) info.Remove("extensions");
        }

        float[] Widen(JsonObject accessor, float[]? uvTransform)
        {
            var values = ReadFloats(accessor);
            int parts = Parts((string)accessor["type"]!);
            // The transform is meant for pairs, so values of any other width pass through
            // unchanged.
            if (uvTransform is { } m && parts == 2)
                for (int i = 0; i + 1 < values.Length; i += 2)
                {
                    // Both are read before either is written, since the new v depends on the old
                    // u.
                    float u = values[i], v = values[i + 1];
                    values[i] = m[0] * u + m[1] * v + m[2];
                    values[i + 1] = m[3] * u + m[4] * v + m[5];
                }
            // The accessor moves to a tightly packed view of its own. The old view stays, as other
            // accessors may still read from it.
            accessor["bufferView"] = AddView(Floats(values));
            accessor.Remove("byteOffset");
            // A flag or bounds left over from the integer form would misdescribe the floats.
            accessor.Remove("normalized");
            accessor.Remove("min");
            accessor.Remove("max");
            accessor["componentType"] = 5126;
            return values;
        }

        static int Parts(string type) => type switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, _ => throw new InvalidDataException($"an attribute of type {type}") };

        // The accessor's values as floats; normalized integers map to [0, 1] or [-1, 1].
        float[] ReadFloats(JsonObject accessor)
        {
            int component = (int)accessor["componentType"]!;
            int parts = Parts((string)accessor["type"]!);
            long count = (long)accessor["count"]!;
            bool normalized = (bool?)accessor["normalized"] ?? false;
            int size = component switch { 5120 or 5121 => 1, 5122 or 5123 => 2, 5125 or 5126 => 4, _ => throw new InvalidDataException($"a component type of {component}") };
            // Tested before the array is allocated, so a false count cannot demand more than
            // 16,000,000 floats.
            if (count * parts > ModelViewFile.MaxVertices * 4L) throw new InvalidDataException($"an attribute of {count} values");
            var values = new float[count * parts];
            // glTF defines an accessor without a view as all zeros, which is what a new array
            // holds.
            if (accessor["bufferView"] is not JsonValue bv) return values;
            var view = Array("bufferViews")[(int)bv]!;
            int stride = (int?)view["byteStride"] ?? 0;
            // No stride means the elements follow one another directly: three 16-bit values take 6
            // bytes, whereas a file that pads them states a stride of 8.
            if (stride == 0) stride = size * parts;
            long start = ((long?)view["byteOffset"] ?? 0) + ((long?)accessor["byteOffset"] ?? 0);
            long viewEnd = ((long?)view["byteOffset"] ?? 0) + (long)view["byteLength"]!;
            // The last element needs its own size and not a full stride: 10 elements of 6 bytes at
            // stride 8 need 9 * 8 + 6 = 78 bytes. With a count of zero nothing is read, so nothing
            // is tested.
            if (count > 0 && start + (count - 1) * stride + size * parts > viewEnd) throw new InvalidDataException("an attribute reads past its view");
            var data = _out.GetBuffer();
            for (long i = 0; i < count; i++)
                for (int c = 0; c < parts; c++)
                {
                    var at = data.AsSpan((int)(start + i * stride + c * size), size);
                    // Signed types have one more negative value than positive ones, so -128 / 127
                    // would be about -1.008 and is clamped to -1. Integers that are not normalized
                    // keep their value, so 64 becomes 64.0.
                    float f = component switch
                    {
                        5120 => normalized ? Math.Max((sbyte)at[0] / 127f, -1f) : (sbyte)at[0],
                        5121 => normalized ? at[0] / 255f : at[0],
                        5122 => normalized ? Math.Max(BinaryPrimitives.ReadInt16LittleEndian(at) / 32767f, -1f) : BinaryPrimitives.ReadInt16LittleEndian(at),
                        5123 => normalized ? BinaryPrimitives.ReadUInt16LittleEndian(at) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(at),
                        5125 => BinaryPrimitives.ReadUInt32LittleEndian(at),
                        _ => BinaryPrimitives.ReadSingleLittleEndian(at),
                    };
                    values[i * parts + c] = f;
                }
            return values;
        }

        public byte[] Assemble(HashSet<string> used)
        {
            while (_out.Length % 4 != 0) _out.WriteByte(0);
            var data = _out.ToArray();
            // Replaces the whole buffer list, including any fallback buffers, since the views now
            // all point at buffer 0.
            root["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = data.Length });
            bool transformsLeft = Array("materials").OfType<JsonObject>().SelectMany(TextureInfos).Any(i => i["extensions"]?[TextureTransform] != null);
            foreach (var list in new[] { "extensionsUsed", "extensionsRequired" })
                if (root[list] is JsonArray names)
                {
                    // The names of the undone compressions must go, or a reader would look for
                    // decoders that are no longer needed. The texture transform stays listed while
                    // a material still uses it.
                    foreach (var n in names.Where(n => (string?)n is Meshopt or Draco or Quantization || ((string?)n == TextureTransform && !transformsLeft)).ToList()) names.Remove(n);
                    // glTF does not allow these lists to be empty, so an emptied one is removed.
                    if (names.Count == 0) root.Remove(list);
                }
            return GlbWriter.Write(root, data);
        }
    }
}
