/*
 * Rebuilds a GLB file by editing its JSON tree in place and appending replacement data behind the
 * original binary chunk. Make parses the two chunks, hands them to a Document, and runs three
 * passes that each report whether they touched anything; with no change the result is null. The
 * passes share the JSON root, the untouched source bytes in _bin and the growing output in _out.
 * They read old data from _bin only, and AddView writes new data to _out and registers a view for
 * it. Assemble comes last, since it fixes the buffer length and hands the tree and the bytes to
 * GlbWriter.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace HenLens.Engine;

/// <summary>
/// The copy of a checked glTF binary that the renderer's loader reads. The loader decodes only some
/// picture formats and dereferences a texture without a source, and it keeps indices in 16 bits; so
/// every picture is decoded here and written again as PNG, every texture names its picture plainly,
/// an indexed primitive of more vertices than 16 bits can number is cut into pieces that fit, and an
/// accessor without data (all zeros by the format) gets zeros to read, as the loader reads its view unasked.
/// </summary>
public static class ModelViewLoaderFile
{
    /// <summary>Vertices one indexed primitive may have for the loader.</summary>
    public const int MaxPieceVertices = 65535;

    const string WebpExtension = "EXT_texture_webp";

    /// <summary>
    /// The loader's copy of <paramref name="glb"/> (which <see cref="ModelViewFile.Check(ReadOnlySpan{byte})"/> passed),
    /// or null when the file can go to the loader as it is. Throws <see cref="InvalidDataException"/> when it cannot be made fit.
    /// </summary>
    public static byte[]? Make(ReadOnlySpan<byte> glb)
    {
        // A GLB opens with a 12-byte header, then each chunk has a 4-byte length and a 4-byte type
        // before its data. So the JSON length sits at 12 and its text at 20; with 100 bytes of
        // JSON the next chunk header is at 120 and its data at 128.
        int jsonLength = (int)U32(glb, 12);
        var root = JsonNode.Parse(Encoding.UTF8.GetString(glb.Slice(20, jsonLength)))!.AsObject();
        int at = 20 + jsonLength;
        // A file may end after the JSON chunk, in which case the binary part is empty.
        var bin = at + 8 <= glb.Length ? glb.Slice(at + 8, (int)U32(glb, at)).ToArray() : [];

        var doc = new Document(root, bin);
        bool changed = doc.RewritePictures();
        // Splitting must come before filling. Layout reports an accessor without a view as zeros,
        // while a view made by the filling pass would point past the end of _bin, where Indices
        // and Piece read. The |= operator does not short-circuit, so each pass runs whatever the
        // earlier ones returned.
        changed |= doc.SplitPrimitives();
        changed |= doc.FillEmptyAccessors();
        return changed ? doc.Assemble() : null;
    }

    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at, 4));

    sealed class Document
    {
        readonly JsonObject _root;
        /// <summary>
        /// Stays as read from the file, and old view offsets index into it.
        /// </summary>
        readonly byte[] _bin;
        /// <summary>
        /// Starts with the same bytes as _bin, so offsets of existing views stay valid in the
        /// result and new data only ever lands behind them.
        /// </summary>
        readonly MemoryStream _out = new();

        public Document(JsonObject root, byte[] bin)
        {
            _root = root;
            _bin = bin;
            _out.Write(bin);
            Pad();
        }

        /// <summary>
        /// When the name is missing this returns a detached empty array, so adding to it would not
        /// reach _root. AddView therefore installs its own array.
        /// </summary>
        JsonArray Array(string name) => _root[name] as JsonArray ?? [];

        void Pad()
        {
            while (_out.Length % 4 != 0) _out.WriteByte(0);
        }

        int AddView(ReadOnlySpan<byte> bytes)
        {
            // Padding first puts the new view on a 4-byte boundary: with 10 bytes written, two
            // zeros follow and the view starts at 12. The recorded byteLength leaves padding out.
            Pad();
            long offset = _out.Length;
            _out.Write(bytes);
            if (_root["bufferViews"] is not JsonArray views) _root["bufferViews"] = views = [];
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = bytes.Length });
            return views.Count - 1;
        }

        (long offset, long length, int stride) View(int index)
        {
            var v = Array("bufferViews")[index]!;
            // An absent byteOffset means 0 by the format. A stride of 0 here means none was given,
            // and Layout then takes the elements as tightly packed.
            return ((long?)v["byteOffset"] ?? 0, (long)v["byteLength"]!, (int?)v["byteStride"] ?? 0);
        }

        public bool RewritePictures()
        {
            var images = Array("images");
            var textures = Array("textures");
            // Any image or texture at all makes the pass report a change, because images are
            // re-encoded even when they already are PNG.
            if (images.Count == 0 && textures.Count == 0) return false;
            for (int i = 0; i < images.Count; i++)
            {
                var image = images[i]!.AsObject();
                var (offset, length, _) = View((int)image["bufferView"]!);
                image["bufferView"] = AddView(Png(_bin.AsSpan((int)offset, (int)length), i));
                image["mimeType"] = "image/png";
            }
            for (int i = 0; i < textures.Count; i++)
            {
                var texture = textures[i]!.AsObject();
                if (texture["source"] == null)
                {
                    // A WebP texture may name its picture only in its extension; the loader looks at source alone.
                    var source = (texture["extensions"]?[WebpExtension]?["source"] as JsonValue)?.TryGetValue(out int s) == true ? s : -1;
                    // The -1 stands for a missing or non-integer source, so one range check covers
                    // that and an index past the end: with two images only 0 and 1 pass.
                    if (source < 0 || source >= images.Count) throw new InvalidDataException($"texture {i} names no picture");
                    texture["source"] = source;
                }
                texture.Remove("extensions");
            }
            // The textures no longer use the extension, so the file must not declare it either.
            // ToList takes a snapshot, as removing from the array while enumerating it would
            // throw.
            foreach (var list in new[] { "extensionsUsed", "extensionsRequired" })
                if (_root[list] is JsonArray names)
                    foreach (var n in names.Where(n => n?.GetValue<string>() == WebpExtension).ToList()) names.Remove(n);
            return true;
        }

        // Decoded here, so the loader only ever reads a PNG of our own making.
        static byte[] Png(ReadOnlySpan<byte> picture, int index)
        {
            using var data = SKData.CreateCopy(picture);
            using var codec = SKCodec.Create(data) ?? throw new InvalidDataException($"image {index} is no picture");
            // Unpremultiplied alpha keeps the colour of transparent pixels as stored, which
            // multiplying by alpha would lose.
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            var result = codec.GetPixels(info, bitmap.GetPixels());
            // IncompleteInput is accepted, so a picture cut short keeps what could be decoded
            // instead of failing the whole model.
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
                throw new InvalidDataException($"image {index} ({codec.EncodedFormat}) does not decode: {result}");
            using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidDataException($"image {index} cannot be written again");
            return png.ToArray();
        }

        public bool FillEmptyAccessors()
        {
            bool changed = false;
            var accessors = Array("accessors");
            for (int i = 0; i < accessors.Count; i++)
            {
                var a = accessors[i]!.AsObject();
                if (a["bufferView"] != null) continue;
                var (_, _, size, count, _) = Layout(i);
                // The count is a long, so the product is computed in 64 bits and the limit is
                // tested before anything is allocated. 100 VEC3 floats take 12 * 100 = 1200 bytes.
                long bytes = size * count;
                if (bytes > ModelViewFile.MaxFileBytes) throw new InvalidDataException($"accessor {i} has no data and would take {bytes} bytes of zeros");
                a["bufferView"] = AddView(new byte[bytes]);
                // The zeros start at the beginning of their own view, so a leftover offset would
                // make the accessor run past its end.
                a.Remove("byteOffset");
                changed = true;
            }
            return changed;
        }

        public bool SplitPrimitives()
        {
            bool changed = false;
            foreach (var mesh in Array("meshes"))
            {
                if (mesh?["primitives"] is not JsonArray prims) continue;
                var replaced = new JsonArray();
                foreach (var p in prims.ToList())
                {
                    // A JsonNode can have only one parent, so the primitive must leave the old
                    // array before it can join the new one. The loop walks a ToList copy for that
                    // reason.
                    prims.Remove(p);
                    var primitive = p!.AsObject();
                    var pieces = NeedsSplit(primitive) ? Split(primitive) : [primitive];
                    // One piece can still be a change: a primitive whose POSITION holds 70000
                    // vertices but whose indices use 300 comes back as a single, smaller, new
                    // object.
                    changed |= pieces.Count != 1 || !ReferenceEquals(pieces[0], primitive);
                    foreach (var piece in pieces) replaced.Add(piece);
                }
                mesh["primitives"] = replaced;
            }
            return changed;
        }

        /// <summary>
        /// The vertex count of POSITION decides, not the index values: 65535 vertices stay whole
        /// and 65536 are split. Primitives without indices are left alone.
        /// </summary>
        bool NeedsSplit(JsonObject primitive) =>
            primitive["indices"] != null && (long)Array("accessors")[(int)primitive["attributes"]!["POSITION"]!]!["count"]! > MaxPieceVertices;

        /// <summary>The accessor's elements: where they start, their stride and size (no view: all zeros).</summary>
        (long start, int stride, int size, long count, bool zeros) Layout(int accessor)
        {
            var a = Array("accessors")[accessor]!;
            int component = (int)a["componentType"]!;
            int bytes = component switch { 5120 or 5121 => 1, 5122 or 5123 => 2, _ => 4 };
            int parts = (string)a["type"]! switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT2" => 4, "MAT3" => 9, _ => 16 };
            long count = (long)a["count"]!;
            // Start is meaningless when zeros is true, so callers must test that flag before
            // reading _bin.
            if (a["bufferView"] == null) return (0, bytes * parts, bytes * parts, count, true);
            var (offset, _, stride) = View((int)a["bufferView"]!);
            // For VEC3 floats the size is 12; without a declared stride the step is 12 too, while
            // in interleaved data with stride 32 it is 32 and only 12 bytes of each step belong to
            // this accessor.
            return (offset + ((long?)a["byteOffset"] ?? 0), stride == 0 ? bytes * parts : stride, bytes * parts, count, false);
        }

        uint[] Indices(int accessor)
        {
            var (start, stride, size, count, zeros) = Layout(accessor);
            var result = new uint[count];
            if (zeros) return result;
            for (long k = 0; k < count; k++)
            {
                var at = _bin.AsSpan((int)(start + k * stride), size);
                // The element size picks the index width, and all are widened to uint so Split
                // handles one type.
                result[k] = size == 1 ? at[0] : size == 2 ? BinaryPrimitives.ReadUInt16LittleEndian(at) : BinaryPrimitives.ReadUInt32LittleEndian(at);
            }
            return result;
        }

        /// <summary>
        /// Walks the triangles in order and fills a piece until the next triangle would not fit.
        /// Within a piece, local maps an original vertex to its new number and order lists the
        /// originals by new number, so both always have the same count. A vertex used by two pieces
        /// is copied into both.
        /// </summary>
        List<JsonObject> Split(JsonObject primitive)
        {
            int mode = (int?)primitive["mode"] ?? 4;
            // In a plain triangle list each three indices stand alone, so it can be cut between
            // any two triangles; in strips and fans triangles share indices with their neighbours.
            if (mode != 4) throw new InvalidDataException($"a primitive of more than {MaxPieceVertices} vertices is drawn in mode {mode}, which cannot be cut");
            var indices = Indices((int)primitive["indices"]!);
            if (indices.Length % 3 != 0) throw new InvalidDataException("a triangle list whose index count is no multiple of 3");
            var attributes = primitive["attributes"]!.AsObject().Select(a => (name: a.Key, accessor: (int)a.Value!)).ToList();

            var pieces = new List<JsonObject>();
            var local = new Dictionary<uint, ushort>();
            var order = new List<uint>();
            var pieceIndices = new List<ushort>();
            for (int t = 0; t < indices.Length; t += 3)
            {
                uint a = indices[t], b = indices[t + 1], c = indices[t + 2];
                // Counts distinct vertices the piece lacks, so a repeated corner counts once: (7,
                // 7, 9) with neither seen gives 1 + 0 + 1 = 2.
                int fresh = (local.ContainsKey(a) ? 0 : 1) + (local.ContainsKey(b) || b == a ? 0 : 1) + (local.ContainsKey(c) || c == a || c == b ? 0 : 1);
                // The piece is closed before the triangle is added, so no triangle is torn apart.
                // With 65534 vertices, one fresh vertex still fits and two start a new piece.
                if (order.Count + fresh > MaxPieceVertices)
                {
                    pieces.Add(Piece(primitive, attributes, order, pieceIndices));
                    local.Clear();
                    order.Clear();
                    pieceIndices.Clear();
                }
                for (int k = 0; k < 3; k++)
                {
                    uint v = indices[t + k];
                    if (!local.TryGetValue(v, out var n))
                    {
                        // The cast cannot overflow: a piece holds at most 65535 vertices, so the
                        // highest number is 65534.
                        n = (ushort)order.Count;
                        local[v] = n;
                        order.Add(v);
                    }
                    pieceIndices.Add(n);
                }
            }
            if (pieceIndices.Count > 0) pieces.Add(Piece(primitive, attributes, order, pieceIndices));
            return pieces;
        }

        /// <summary>
        /// Copies the listed vertices and indices into new views and accessors, so the caller may
        /// clear its lists afterwards. Original accessors stay in place, since other primitives may
        /// refer to them.
        /// </summary>
        JsonObject Piece(JsonObject primitive, List<(string name, int accessor)> attributes, List<uint> order, List<ushort> pieceIndices)
        {
            var accessors = Array("accessors");
            var newAttributes = new JsonObject();
            foreach (var (name, accessor) in attributes)
            {
                var (start, stride, size, _, zeros) = Layout(accessor);
                // Vertices are gathered tightly in the order of their new numbers: with order [5,
                // 2] and size 12, vertex 5 goes to byte 0 and vertex 2 to byte 12. An accessor
                // without data leaves the array at zero.
                var bytes = new byte[order.Count * size];
                if (!zeros)
                    for (int k = 0; k < order.Count; k++)
                        _bin.AsSpan((int)(start + order[k] * (long)stride), size).CopyTo(bytes.AsSpan(k * size));
                var source = accessors[accessor]!;
                var copy = new JsonObject
                {
                    ["bufferView"] = AddView(bytes),
                    ["componentType"] = source["componentType"]!.DeepClone(),
                    ["count"] = order.Count,
                    ["type"] = source["type"]!.DeepClone(),
                };
                // Without this flag, integer values meant as fractions would be read as whole
                // numbers.
                if (source["normalized"] is { } normalized) copy["normalized"] = normalized.DeepClone();
                if (name == "POSITION") Bounds(copy, bytes);
                accessors.Add(copy);
                newAttributes[name] = accessors.Count - 1;
            }
            var indexBytes = new byte[pieceIndices.Count * 2];
            for (int k = 0; k < pieceIndices.Count; k++) BinaryPrimitives.WriteUInt16LittleEndian(indexBytes.AsSpan(k * 2), pieceIndices[k]);
            accessors.Add(new JsonObject { ["bufferView"] = AddView(indexBytes), ["componentType"] = 5123, ["count"] = pieceIndices.Count, ["type"] = "SCALAR" });

            // Other properties, such as the material, are deep-cloned because several pieces
            // cannot share one node.
            var piece = new JsonObject { ["attributes"] = newAttributes, ["indices"] = accessors.Count - 1 };
            // Morph targets would need cutting too; the loader draws the base shape only.
            foreach (var (key, value) in primitive)
                if (key is not ("attributes" or "indices" or "targets")) piece[key] = value?.DeepClone();
            return piece;
        }

        // Positions are checked to be three floats each; min and max are required of them.
        static void Bounds(JsonObject accessor, byte[] positions)
        {
            // Starting from the opposite extremes lets the first vertex set both bounds. Split
            // never passes an empty piece, so they do not survive. (1, 2, 3) and (-1, 5, 0) give
            // min (-1, 2, 0) and max (1, 5, 3).
            var min = new[] { float.MaxValue, float.MaxValue, float.MaxValue };
            var max = new[] { float.MinValue, float.MinValue, float.MinValue };
            for (int at = 0; at + 12 <= positions.Length; at += 12)
                for (int c = 0; c < 3; c++)
                {
                    float f = BinaryPrimitives.ReadSingleLittleEndian(positions.AsSpan(at + c * 4));
                    min[c] = Math.Min(min[c], f);
                    max[c] = Math.Max(max[c], f);
                }
            accessor["min"] = new JsonArray(min.Select(f => (JsonNode)f).ToArray());
            accessor["max"] = new JsonArray(max.Select(f => (JsonNode)f).ToArray());
        }

        public byte[] Assemble()
        {
            Pad();
            var bin = _out.ToArray();
            // New views name buffer 0, so that entry must exist even if the file had none, and its
            // length must cover the appended data.
            if (_root["buffers"] is not JsonArray buffers || buffers.Count == 0) _root["buffers"] = buffers = [new JsonObject()];
            buffers[0]!["byteLength"] = bin.Length;
            return GlbWriter.Write(_root, bin);
        }
    }
}
