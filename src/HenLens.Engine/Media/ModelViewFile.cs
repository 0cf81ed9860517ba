/*
 * Decides whether a glTF binary is fit for the native loader and prepares the copy that loader
 * reads. Prepare reads the file within its size limits, has compressed geometry expanded, checks
 * the resulting bytes and only then asks for the loader's copy; problems come back as a Verdict
 * with a message. The byte check walks the header and chunks and hands the JSON and binary chunk
 * to Gltf. Gltf.Check goes from buffers to views to accessors and then to what refers to them,
 * because later steps index tables that earlier ones have filled and verified.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace HenLens.Engine;

/// <summary>
/// Checks a glTF binary before the native loader sees it: header, chunk table, and every index and
/// byte range the JSON names, so that a file with lying lengths or references is refused here instead
/// of being read past its end in native code. Also finds the box the positions fill.
/// </summary>
public static class ModelViewFile
{
    /// <summary>
    /// Applied to the file on disk and again to its expanded form, and ModelViewCompression stops
    /// unpacking at the same size.
    /// </summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
    public const int MaxJsonBytes = 8 * 1024 * 1024;
    /// <summary>
    /// Counts the vertices of all primitives together. The Draco decoder is given the same number
    /// as its limit, and the widening of attributes derives its own from it.
    /// </summary>
    public const int MaxVertices = 4_000_000;
    /// <summary>
    /// A limit on area and not on either side: 8192 by 2048 is exactly 16,777,216 pixels and
    /// passes.
    /// </summary>
    public const long MaxTexturePixels = 4096L * 4096;

    const uint Magic = 0x46546C67;    // "glTF"
    const uint JsonChunk = 0x4E4F534A; // "JSON"
    const uint BinChunk = 0x004E4942;  // "BIN\0"

    /// <summary>
    /// The result: bounds when the file is fit to load, else what is wrong with it; <paramref name="unreadableCompression"/>
    /// names a compression of its geometry that could not be undone.
    /// </summary>
    public readonly record struct Verdict(bool ok, string problem, ModelViewBounds bounds, string? unreadableCompression = null);

    /// <summary>A checked file, and the copy the renderer's loader reads instead of it (null: the file as it is).</summary>
    public readonly record struct Prepared(Verdict verdict, byte[]? loaderCopy);

    /// <summary>
    /// Still expands compressed geometry, since the check reads positions as plain floats, but
    /// skips making the loader's copy.
    /// </summary>
    public static Verdict Check(string path) => Prepare(path, loaderCopy: false, DracoDecoder.DefaultProgram).verdict;

    /// <summary>
    /// Checks the file and makes the loader's copy of it: compressed geometry undone (<see cref="ModelViewCompression"/>),
    /// then what the loader needs (<see cref="ModelViewLoaderFile"/>).
    /// </summary>
    public static Prepared Prepare(string path, string dracoProgram = DracoDecoder.DefaultProgram) => Prepare(path, loaderCopy: true, dracoProgram);

    /// <summary>
    /// Common path of the two public entries. The loaderCopy flag decides whether a good verdict
    /// comes with bytes for the loader.
    /// </summary>
    static Prepared Prepare(string path, bool loaderCopy, string dracoProgram)
    {
        byte[] file;
        try
        {
            // The length is tested before the contents are read, so an oversized file never gets
            // loaded into memory.
            var info = new FileInfo(path);
            if (!info.Exists) return new(Bad("no such file"), null);
            if (info.Length > MaxFileBytes) return new(Bad($"{info.Length} bytes, more than the {MaxFileBytes} a model may have"), null);
            // 20 bytes are the 12-byte file header and the 8-byte header of the first chunk.
            if (info.Length < 20) return new(Bad($"{info.Length} bytes, too short for a glTF binary"), null);
            file = File.ReadAllBytes(path);
        }
        catch (IOException e) { return new(Bad("unreadable: " + e.Message), null); }
        catch (UnauthorizedAccessException e) { return new(Bad("unreadable: " + e.Message), null); }
        byte[]? expanded;
        try
        {
            expanded = ModelViewCompression.Expand(file, dracoProgram);
        }
        catch (ModelViewCompression.UnreadableException e)
        {
            // The compression's name goes into the verdict as well as the message, so a caller can
            // recognise this case without parsing text.
            return new(Bad($"its {e.compression} geometry cannot be read: {e.Message}") with { unreadableCompression = e.compression }, null);
        }
        catch (InvalidDataException e) { return new(Bad(e.Message), null); }
        // From here on the plain copy stands in for the file, so the verdict and the bounds
        // describe what the loader will read.
        if (expanded != null) file = expanded;
        var verdict = Check(file);
        if (!verdict.ok || !loaderCopy) return new(verdict, null);
        try
        {
            // When Make has nothing to change it gives null, and the expanded bytes are used. If
            // those are null too, the loader reads the file on disk.
            return new(verdict, ModelViewLoaderFile.Make(file) ?? expanded);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or FormatException or OverflowException or ArgumentException or JsonException)
        {
            // A failure here overrides the good verdict, because without its copy the loader would
            // have to read something it cannot handle.
            return new(Bad(e.Message), null);
        }
    }

    public static Verdict Check(ReadOnlySpan<byte> file)
    {
        // The JSON getters throw on values of the wrong kind or range. Catching that here lets the
        // checks below read values directly and still end in a verdict.
        try
        {
            return CheckBytes(file);
        }
        catch (JsonException e) { return Bad("its JSON does not parse: " + e.Message); }
        catch (InvalidOperationException e) { return Bad("its JSON has a value of the wrong kind: " + e.Message); }
        catch (FormatException e) { return Bad("its JSON has a number out of range: " + e.Message); }
        catch (OverflowException) { return Bad("a length or offset overflows"); }
    }

    /// <summary>
    /// The bounds of a bad verdict are default values and carry no meaning.
    /// </summary>
    static Verdict Bad(string problem) => new(false, problem, default);

    static Verdict CheckBytes(ReadOnlySpan<byte> file)
    {
        if (file.Length < 20) return Bad("too short for a glTF binary");
        if (file.Length > MaxFileBytes) return Bad("too large");
        if (U32(file, 0) != Magic) return Bad("not a glTF binary (bad magic)");
        if (U32(file, 4) != 2) return Bad($"glTF binary version {U32(file, 4)}, only 2 is read");
        // The match must be exact, so bytes appended after the declared end are refused as well as
        // a file that was cut short.
        if (U32(file, 8) != file.Length) return Bad($"the header says {U32(file, 8)} bytes, the file has {file.Length}");

        long jsonLength = U32(file, 12);
        if (U32(file, 16) != JsonChunk) return Bad("the first chunk is not JSON");
        // Tested before the slice below, which needs the length as an int.
        if (jsonLength > MaxJsonBytes) return Bad($"a JSON chunk of {jsonLength} bytes");
        if (20 + jsonLength > file.Length) return Bad("the JSON chunk runs past the end of the file");
        var json = file.Slice(20, (int)jsonLength);

        ReadOnlySpan<byte> bin = default;
        bool hasBin = false;
        // A long, so that adding a chunk length of up to 4 GiB cannot wrap.
        long at = 20 + jsonLength;
        while (at < file.Length)
        {
            // One to seven bytes left at the end cannot hold a chunk header, and reading one would
            // run past the file.
            if (at + 8 > file.Length) return Bad("a chunk header is cut off");
            long length = U32(file, (int)at);
            uint type = U32(file, (int)at + 4);
            if (at + 8 + length > file.Length) return Bad("a chunk runs past the end of the file");
            // Only the first binary chunk is taken. Further ones and chunks of unknown types are
            // stepped over once their length has been verified.
            if (type == BinChunk && !hasBin)
            {
                bin = file.Slice((int)at + 8, (int)length);
                hasBin = true;
            }
            at += 8 + length;
            // Rounds up to the next multiple of four, where the next chunk begins: 101 becomes
            // 104, and 104 stays.
            at = (at + 3) & ~3L;
        }

        // The elements read from this document are valid only until it is disposed, so the whole
        // check has to finish within this method.
        using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 64 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return Bad("its JSON is not an object");
        return new Gltf(root, bin, hasBin).Check();
    }

    /// <summary>
    /// Does no length test of its own; callers make sure that four bytes exist at the offset.
    /// </summary>
    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at, 4));

    /// <summary>The references of one document, checked against each other and the binary chunk.</summary>
    ref struct Gltf
    {
        readonly JsonElement _root;
        /// <summary>
        /// A span kept as a field is what forces this type to be a ref struct. It views the
        /// caller's bytes without copying them.
        /// </summary>
        readonly ReadOnlySpan<byte> _bin;
        readonly bool _hasBin;
        /// <summary>
        /// The lengths the JSON declares, which may be smaller than the chunk because of padding.
        /// Views are held to these and not to the chunk's size.
        /// </summary>
        long[] _bufferLengths;
        (int buffer, long offset, long length, int stride)[] _views;

        public Gltf(JsonElement root, ReadOnlySpan<byte> bin, bool hasBin)
        {
            _root = root;
            _bin = bin;
            _hasBin = hasBin;
            _bufferLengths = [];
            _views = [];
        }

        /// <summary>
        /// Gives 0 when the list is missing or is no array, the same cases in which Items is empty.
        /// Tables sized by Count therefore match the loops over Items that fill them.
        /// </summary>
        int Count(string name) => _root.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.GetArrayLength() : 0;

        IEnumerable<JsonElement> Items(string name) =>
            _root.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().ToArray() : [];

        /// <summary>
        /// Reads an index and tests it against the size of the list it points into. An absent
        /// optional key gives true with -1, so callers test for a value of 0 or more before using
        /// it; a number outside the list or a value of another kind gives false. With 3 entries, 2
        /// passes and 3 fails.
        /// </summary>
        static bool Ref(JsonElement e, string key, int count, out int value, bool required = false)
        {
            value = -1;
            if (!e.TryGetProperty(key, out var v)) return !required;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out value)) return false;
            return value >= 0 && value < count;
        }

        /// <summary>
        /// A missing key gives the fallback, but a key whose value is no whole number gives -1.
        /// Callers can thus reject 1.5, text and negative numbers with a single test for values
        /// below zero.
        /// </summary>
        static long Long(JsonElement e, string key, long fallback = 0) =>
            e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : (e.TryGetProperty(key, out _) ? -1 : fallback);

        public Verdict Check()
        {
            if (Items("buffers") is var buffers && buffers.Any(b => b.ValueKind != JsonValueKind.Object)) return Bad("a buffer is not an object");
            // Sized from the same list the loop below walks, so the index cannot run over.
            _bufferLengths = new long[Count("buffers")];
            int i = 0;
            foreach (var b in Items("buffers"))
            {
                if (b.TryGetProperty("uri", out _)) return Bad("a buffer names an outside file or data URI; only the binary chunk is read");
                long len = Long(b, "byteLength", -1);
                if (len < 0) return Bad("a buffer without a valid byteLength");
                // Only the first buffer can be backed by the binary chunk, so a second buffer is
                // refused, and so is the first when there is no such chunk.
                if (i > 0 || !_hasBin) return Bad("a buffer with no binary chunk behind it");
                // The chunk may be longer than the buffer claims, since chunks are padded to four
                // bytes, but never shorter.
                if (len > _bin.Length) return Bad($"buffer {i} claims {len} bytes, the binary chunk has {_bin.Length}");
                _bufferLengths[i++] = len;
            }

            _views = new (int, long, long, int)[Count("bufferViews")];
            i = 0;
            foreach (var v in Items("bufferViews"))
            {
                if (!Ref(v, "buffer", _bufferLengths.Length, out int buffer, required: true)) return Bad($"bufferView {i} names no buffer");
                long offset = Long(v, "byteOffset"), length = Long(v, "byteLength", -1), stride = Long(v, "byteStride");
                // Once this holds, the view lies inside the binary chunk too, as the buffer's
                // length was tested against it. The slices further down rely on that.
                if (offset < 0 || length < 0 || offset + length > _bufferLengths[buffer]) return Bad($"bufferView {i} lies outside its buffer");
                // Zero stands for a missing stride and means tightly packed; 4 to 252 is the range
                // glTF allows. A malformed value arrives as -1 and is refused here.
                if (stride != 0 && (stride < 4 || stride > 252)) return Bad($"bufferView {i} has a stride of {stride}");
                _views[i++] = (buffer, offset, length, (int)stride);
            }

            int accessors = Count("accessors");
            // Kept for the meshes, whose attributes must agree in count with their positions.
            var accessorCounts = new long[accessors];
            i = 0;
            foreach (var a in Items("accessors"))
            {
                if (a.TryGetProperty("sparse", out _)) return Bad($"accessor {i} is sparse, which is not read");
                long count = Long(a, "count", -1);
                // An index list can be longer than the vertex list it refers to, so the limit is
                // three times as high: 12,000,000.
                if (count < 0 || count > MaxVertices * 3L) return Bad($"accessor {i} has a count of {count}");
                int size = ElementSize(a, out _);
                if (size <= 0) return Bad($"accessor {i} has an unknown component or type");
                if (!Ref(a, "bufferView", _views.Length, out int view)) return Bad($"accessor {i} names no bufferView");
                // An accessor without a view is let through at this point, but Layout refuses it
                // if it is used for positions or indices.
                if (view >= 0)
                {
                    var bv = _views[view];
                    long offset = Long(a, "byteOffset");
                    long stride = bv.stride == 0 ? size : bv.stride;
                    // The last element needs only its own size: offset 12, stride 24, count 3 and
                    // size 12 end at 12 + 48 + 12 = 72, so a view of 72 bytes is enough. An empty
                    // accessor reads nothing and needs only a valid offset.
                    if (offset < 0 || (count > 0 && offset + stride * (count - 1) + size > bv.length)) return Bad($"accessor {i} reads past its bufferView");
                }
                accessorCounts[i++] = count;
            }

            int nodes = Count("nodes"), meshes = Count("meshes"), materials = Count("materials"), textures = Count("textures"), images = Count("images");
            var parent = new int[nodes];
            // Filled with -1 because 0 is a valid node index and would read as a parent.
            Array.Fill(parent, -1);
            i = 0;
            foreach (var n in Items("nodes"))
            {
                if (!Ref(n, "mesh", meshes, out _)) return Bad($"node {i} names no mesh");
                if (!Ref(n, "skin", Count("skins"), out _)) return Bad($"node {i} names no skin");
                if (n.TryGetProperty("children", out var children))
                {
                    if (children.ValueKind != JsonValueKind.Array) return Bad($"node {i} has children that are no list");
                    foreach (var c in children.EnumerateArray())
                    {
                        if (!c.TryGetInt32(out int child) || child < 0 || child >= nodes || child == i) return Bad($"node {i} has a child that is no node");
                        // Also catches a child listed twice under the same node, since its parent
                        // is set after the first mention.
                        if (parent[child] >= 0) return Bad($"node {child} has two parents");
                        parent[child] = i;
                    }
                }
                i++;
            }
            // Parent links that loop would send a loader round for ever.
            for (int n = 0; n < nodes; n++)
            {
                int steps = 0;
                // A chain without a loop has fewer links than there are nodes, so more steps than
                // nodes prove a loop. Two nodes that are each other's parent are caught at the
                // third step.
                for (int p = parent[n]; p >= 0; p = parent[p])
                    if (++steps > nodes) return Bad($"node {n} is its own ancestor");
            }
            foreach (var s in Items("scenes"))
                if (s.TryGetProperty("nodes", out var list) && list.ValueKind == JsonValueKind.Array)
                    foreach (var n in list.EnumerateArray())
                        if (!n.TryGetInt32(out int node) || node < 0 || node >= nodes) return Bad("a scene names a node that does not exist");
            i = 0;
            foreach (var s in Items("skins"))
            {
                if (!Ref(s, "inverseBindMatrices", accessors, out _)) return Bad($"skin {i} names no accessor");
                if (s.TryGetProperty("joints", out var joints) && joints.ValueKind == JsonValueKind.Array)
                    foreach (var j in joints.EnumerateArray())
                        if (!j.TryGetInt32(out int joint) || joint < 0 || joint >= nodes) return Bad($"skin {i} names a joint that is no node");
                i++;
            }
            i = 0;
            foreach (var t in Items("textures"))
            {
                // Both references may be absent, but one that is present must point at an entry
                // that exists.
                if (!Ref(t, "source", images, out _) || !Ref(t, "sampler", Count("samplers"), out _)) return Bad($"texture {i} names no image or sampler");
                i++;
            }
            i = 0;
            foreach (var im in Items("images"))
            {
                if (im.TryGetProperty("uri", out _)) return Bad($"image {i} names an outside file or data URI; only pictures in the binary chunk are read");
                if (!Ref(im, "bufferView", _views.Length, out int view, required: true)) return Bad($"image {i} names no bufferView");
                // The view was tested against the buffer above, so this slice stays within the
                // binary chunk.
                if (PictureProblem(_bin.Slice((int)_views[view].offset, (int)_views[view].length)) is { } problem) return Bad($"image {i} {problem}");
                i++;
            }
            i = 0;
            foreach (var m in Items("materials"))
            {
                if (!TextureRefsOk(m, textures)) return Bad($"material {i} names a texture that does not exist");
                i++;
            }

            // Starting from inverted extremes lets the first position set both corners. A document
            // without vertices keeps them, but is refused before they are used.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            long vertices = 0;
            i = 0;
            foreach (var mesh in Items("meshes"))
            {
                if (!mesh.TryGetProperty("primitives", out var prims) || prims.ValueKind != JsonValueKind.Array) return Bad($"mesh {i} has no primitives");
                foreach (var p in prims.EnumerateArray())
                {
                    if (!p.TryGetProperty("attributes", out var attrs) || attrs.ValueKind != JsonValueKind.Object) return Bad($"mesh {i} has a primitive without attributes");
                    // All references are verified before any is used, so the GetInt32 calls and
                    // table lookups below cannot fail on them.
                    foreach (var attr in attrs.EnumerateObject())
                        if (!attr.Value.TryGetInt32(out int acc) || acc < 0 || acc >= accessors) return Bad($"mesh {i} names an accessor that does not exist");
                    if (!Ref(p, "material", materials, out _)) return Bad($"mesh {i} names a material that does not exist");
                    if (!Ref(p, "indices", accessors, out int indices)) return Bad($"mesh {i} names index data that does not exist");
                    if (!attrs.TryGetProperty("POSITION", out var posRef)) return Bad($"mesh {i} has a primitive without positions");
                    int pos = posRef.GetInt32();
                    // Each attribute's count is compared with this one, and the indices must stay
                    // below it.
                    long n = accessorCounts[pos];
                    // The loader sizes every attribute by the positions' count and reads that many of each.
                    foreach (var attr in attrs.EnumerateObject())
                        if (accessorCounts[attr.Value.GetInt32()] != n) return Bad($"mesh {i} has a {attr.Name} of {accessorCounts[attr.Value.GetInt32()]} for {n} positions");
                    // An accessor shared by several primitives is counted for each of them. The
                    // total is tested before the positions are read, which also bounds the work
                    // that reading takes.
                    vertices += n;
                    if (vertices > MaxVertices) return Bad($"more than {MaxVertices} vertices");
                    if (!ReadPositions(Accessor(pos), ref min, ref max)) return Bad($"mesh {i} has positions that are not 3 floats");
                    // A primitive without indices has -1 here and needs no index test.
                    if (indices >= 0 && !IndicesBelow(Accessor(indices), n)) return Bad($"mesh {i} has an index past its vertices");
                }
                i++;
            }
            if (vertices == 0) return Bad("no vertices to show");
            // An infinity or NaN in any of the six numbers makes the sum non-finite as well, so
            // one test covers them all.
            if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)) return Bad("positions that are not finite numbers");
            return new Verdict(true, "", new ModelViewBounds(min, max));
        }

        /// <summary>A picture the loader would decode must be one, and not one that unpacks into gigabytes.</summary>
        static string? PictureProblem(ReadOnlySpan<byte> bytes)
        {
            using var data = SkiaSharp.SKData.CreateCopy(bytes);
            // The codec reports the size without decoding the pixels, so an enormous picture is
            // refused before memory is spent on it.
            using var codec = SkiaSharp.SKCodec.Create(data);
            if (codec == null) return "is no picture";
            // Multiplied as longs: 65536 by 65536 would wrap to 0 in an int and pass the limit.
            long pixels = (long)codec.Info.Width * codec.Info.Height;
            return pixels > MaxTexturePixels ? $"is {codec.Info.Width}x{codec.Info.Height}, more than a model's texture may be" : null;
        }

        /// <summary>
        /// Has no range test of its own, so the index must have been verified by the caller.
        /// </summary>
        JsonElement Accessor(int index) => _root.GetProperty("accessors")[index];

        /// <summary>
        /// Goes down through nested objects and requires a valid index in any object whose name
        /// ends in "Texture", such as normalTexture, so textures within material extensions are
        /// covered too. The parser's depth limit of 64 bounds the recursion.
        /// </summary>
        static bool TextureRefsOk(JsonElement e, int textures)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) continue;
                if (p.Name.EndsWith("Texture", StringComparison.Ordinal) && !Ref(p.Value, "index", textures, out _, required: true)) return false;
                if (!TextureRefsOk(p.Value, textures)) return false;
            }
            return true;
        }

        /// <summary>
        /// Bytes of one element, the component size times the number of parts: a VEC3 of floats
        /// (5126) gives 12, a SCALAR of 16-bit values (5123) gives 2. An unknown component or type
        /// makes one factor 0, and so the result.
        /// </summary>
        static int ElementSize(JsonElement a, out int component)
        {
            component = a.TryGetProperty("componentType", out var ct) && ct.TryGetInt32(out int c) ? c : 0;
            int bytes = component switch { 5120 or 5121 => 1, 5122 or 5123 => 2, 5125 or 5126 => 4, _ => 0 };
            int parts = a.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String
                ? t.GetString() switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT2" => 4, "MAT3" => 9, "MAT4" => 16, _ => 0 }
                : 0;
            return bytes * parts;
        }

        /// <summary>The accessor's elements as byte offsets into the binary chunk.</summary>
        bool Layout(JsonElement a, out long start, out long stride, out long count, out int size, out int component)
        {
            size = ElementSize(a, out component);
            count = Long(a, "count");
            start = stride = 0;
            // Here a view is needed, as there are no bytes to locate without one; the callers turn
            // false into a refusal.
            if (!Ref(a, "bufferView", _views.Length, out int view) || view < 0) return false;
            var bv = _views[view];
            // Counted from the start of the binary chunk, so the view's offset and the accessor's
            // are added. The accessor loop in Check has already verified the range, and the
            // readers below slice without testing it again.
            start = bv.offset + Long(a, "byteOffset");
            stride = bv.stride == 0 ? size : bv.stride;
            return true;
        }

        /// <summary>
        /// Widens the two corners by the accessor's points. The same pair is passed in for each
        /// primitive, so the final box spans the whole document, in raw coordinates without the
        /// nodes' transforms.
        /// </summary>
        bool ReadPositions(JsonElement a, ref Vector3 min, ref Vector3 max)
        {
            if (!Layout(a, out long start, out long stride, out long count, out int size, out int component)) return false;
            // A size of 12 with float components leaves VEC3 as the only possible type.
            if (component != 5126 || size != 12) return false;
            for (long k = 0; k < count; k++)
            {
                var at = _bin.Slice((int)(start + k * stride), 12);
                var v = new Vector3(
                    BinaryPrimitives.ReadSingleLittleEndian(at),
                    BinaryPrimitives.ReadSingleLittleEndian(at[4..]),
                    BinaryPrimitives.ReadSingleLittleEndian(at[8..]));
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return true;
        }

        bool IndicesBelow(JsonElement a, long vertexCount)
        {
            if (!Layout(a, out long start, out long stride, out long count, out int size, out int component)) return false;
            // The sizes agree only for a SCALAR of an unsigned type. A VEC2 of bytes has size 2
            // where 1 is expected, and signed or float components are compared with -1, so they
            // fail.
            if (size != (component == 5121 ? 1 : component == 5123 ? 2 : component == 5125 ? 4 : -1)) return false;
            for (long k = 0; k < count; k++)
            {
                var at = _bin.Slice((int)(start + k * stride), size);
                // Widened to a long from an unsigned value, so 0xFFFFFFFF stays a huge index and
                // fails the next test instead of turning into -1.
                long index = size == 1 ? at[0] : size == 2 ? BinaryPrimitives.ReadUInt16LittleEndian(at) : BinaryPrimitives.ReadUInt32LittleEndian(at);
                // Indices count from zero, so for 100 vertices 99 is the last one allowed.
                if (index >= vertexCount) return false;
            }
            return true;
        }
    }
}
