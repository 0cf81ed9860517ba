/*
 * Loads compressed models through a ModelView in a headless player and inspects what comes out at
 * the other end. For readable files AssertTorus takes the bytes handed to the model renderer,
 * parses them with the small Geometry reader and matches them against the plain torus. For
 * unreadable ones AssertRefused prepares a broken or unsupported file and checks the message, the
 * log and that nothing was loaded. Both go through Show, which steps the player until the view has
 * loaded or refused the file. Geometry reads plain accessors and has no decompression of its own,
 * so compressed data that slipped through would not pass as the torus.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using HenLens.Engine.Backends.Headless;

namespace HenLens.Engine.Tests.Media;

/// <summary>
/// glTF binaries with compressed geometry, made from the sandbox's torus by real tools (the sandbox's
/// Media/Models/make-models.sh: gltfpack 1.3.0, glTF Transform 4.5.1), decoded and compared with the torus itself.
/// </summary>
[Collection("Engine")]
public sealed class CompressedModelTests : IDisposable
{
    readonly HeadlessBackend _backend = new();
    readonly Player _player;
    readonly string _folder = Directory.CreateTempSubdirectory("henlens-compressed-").FullName;

    public CompressedModelTests()
    {
        Log.WriteToStderr = false;
        Log.Clear();
        _player = new Player(_backend);
    }

    public void Dispose()
    {
        _player.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    internal static string ModelFile(string name) => Path.Combine(AppContext.BaseDirectory, "Models", name);

    ModelView Show(string path, string? draco = null)
    {
        var go = new GameObject("model");
        go.transform.sizeDelta = new Vector2(600, 600);
        var view = go.AddComponent<ModelView>();
        view.turnDegreesPerSecond = 0;
        // Set before the url, so that the decoder is already in place whenever loading starts.
        if (draco != null) view.dracoProgram = draco;
        view.url = path;
        // Loading ends in one of two ways: isLoaded, or a message other than the loading one.
        // Waiting for either lets a refusal end the wait at once instead of using up the 1000
        // frames.
        Assert.True(_player.RunUntil(() => view.isLoaded || view.message is not (null or ModelView.LoadingMessage), maxFrames: 1000), "the model neither loaded nor was refused");
        // One more frame, so that the outcome is drawn before the caller looks at what the
        // recorder holds.
        _player.Step();
        return view;
    }

    /// <summary>
    /// The numbers are the largest distances allowed from the original, since quantizing moves
    /// values a little. For unit normals a distance of 0.03 is a turn of about 1.7 degrees.
    /// </summary>
    [Theory]
    [InlineData("torus-meshopt.glb", 0.002, 0.03, 0.002)]
    [InlineData("torus-quantized.glb", 0.002, 0.03, 0.002)]
    public void Compressed_geometry_reaches_the_loader_as_the_torus_it_was_made_from(string file, double position, double normal, double uv) =>
        AssertTorus(file, position, normal, uv);

    [DracoFact]
    public void Draco_geometry_reaches_the_loader_as_the_torus_it_was_made_from() => AssertTorus("torus-draco.glb", 0.002, 0.03, 0.002);

    void AssertTorus(string file, double position, double normal, double uv)
    {
        var copy = Path.Combine(_folder, file);
        File.Copy(ModelFile(file), copy);
        var view = Show(copy);
        Assert.True(view.isLoaded, view.message + "\n" + string.Join("\n", Log.Lines.Select(l => l.text)));
        var loaded = _backend.Recorder.Models.LastFile!;
        // A glTF binary has a 12-byte header, then the JSON chunk: its length at 12, its type at
        // 16 and its text from 20.
        var json = JsonNode.Parse(Encoding.UTF8.GetString(loaded, 20, (int)BinaryPrimitives.ReadUInt32LittleEndian(loaded.AsSpan(12))))!;
        // The file handed on must be plain glTF, with no extension that its reader would be
        // required to know.
        Assert.Null(json["extensionsRequired"]);

        var original = Geometry.Read(File.ReadAllBytes(ModelFile("torus.glb")));
        var decoded = Geometry.Read(loaded);
        // Triangles are counted but vertices are not, as a compressor may reorder, merge or split
        // vertices without changing the surface.
        Assert.Equal(original.triangles.Count, decoded.triangles.Count);

        // Each decoded vertex is one of the torus's (by place and texture coordinate), facing its way.
        var match = new int[decoded.vertices.Count];
        for (int i = 0; i < decoded.vertices.Count; i++)
        {
            var d = decoded.vertices[i];
            int best = -1;
            float bestDistance = float.MaxValue;
            for (int k = 0; k < original.vertices.Count; k++)
            {
                var o = original.vertices[k];
                // Texture coordinates are part of the distance because vertices along a texture
                // seam share a place and differ only there.
                float distance = Vector3.Distance(o.position, d.position) + Vector2.Distance(o.uv, d.uv);
                if (distance < bestDistance) (best, bestDistance) = (k, distance);
            }
            var m = original.vertices[best];
            Assert.True(Vector3.Distance(m.position, d.position) <= position, $"{file}: vertex {i} at {d.position}, nearest {m.position}");
            Assert.True(Vector2.Distance(m.uv, d.uv) <= uv, $"{file}: vertex {i} has uv {d.uv}, nearest {m.uv}");
            Assert.True(Vector3.Distance(m.normal, Vector3.Normalize(d.normal)) <= normal, $"{file}: vertex {i} faces {d.normal}, the torus {m.normal}");
            // Maps the decoded index to the original's, so that triangles can be compared although
            // the two files number their vertices differently.
            match[i] = best;
        }
        // And the triangles are the torus's triangles.
        var triangles = original.triangles.Select(Key).ToHashSet();
        foreach (var t in decoded.triangles)
            Assert.Contains(Key((match[t.a], match[t.b], match[t.c])), triangles);
    }

    /// <summary>
    /// Sorts the corners so that a triangle has one key whichever corner it starts from: (5, 2, 9)
    /// and (9, 5, 2) both become (2, 5, 9). The winding direction is lost too, so facing is judged
    /// by the normals instead.
    /// </summary>
    static (int, int, int) Key((int a, int b, int c) t)
    {
        Span<int> s = [t.a, t.b, t.c];
        s.Sort();
        return (s[0], s[1], s[2]);
    }

    /// <summary>
    /// Public because a public theory method takes it as a parameter.
    /// </summary>
    public enum Unreadable { NoDracoProgram, DracoStreamDamaged, MeshoptStreamDamaged, NewerMeshoptExtension }

    [Theory]
    [InlineData(Unreadable.NoDracoProgram, "Draco")]
    [InlineData(Unreadable.MeshoptStreamDamaged, "meshopt")]
    [InlineData(Unreadable.NewerMeshoptExtension, "meshopt")]
    public void A_compression_that_cannot_be_undone_is_refused_in_plain_words_naming_it(Unreadable kind, string named) => AssertRefused(kind, named);

    [DracoFact]
    public void A_damaged_Draco_stream_is_refused_in_plain_words() => AssertRefused(Unreadable.DracoStreamDamaged, "Draco");

    /// <summary>
    /// Builds the file for the given kind, shows it and checks the refusal. The name in the message
    /// must be the compression's, so a general failure text would not pass.
    /// </summary>
    void AssertRefused(Unreadable kind, string named)
    {
        string path = Path.Combine(_folder, kind + ".glb");
        string? program = null;
        switch (kind)
        {
            case Unreadable.NoDracoProgram:
                File.Copy(ModelFile("torus-draco.glb"), path);
                // A path where no program exists, which gives the same result whether or not the
                // machine has a decoder installed.
                program = Path.Combine(_folder, "no-such-decoder");
                break;
            case Unreadable.DracoStreamDamaged:
                File.WriteAllBytes(path, Damage(File.ReadAllBytes(ModelFile("torus-draco.glb")), "KHR_draco_mesh_compression"));
                break;
            case Unreadable.MeshoptStreamDamaged:
                File.WriteAllBytes(path, Damage(File.ReadAllBytes(ModelFile("torus-meshopt.glb")), "EXT_meshopt_compression"));
                break;
            case Unreadable.NewerMeshoptExtension:
                var bytes = File.ReadAllBytes(ModelFile("torus-meshopt.glb"));
                // Latin-1 maps each byte to one character and back, so the binary part survives
                // the round trip. Both extension names have the same length, so the chunk lengths
                // and offsets stay right.
                var text = Encoding.Latin1.GetString(bytes).Replace("EXT_meshopt_compression", "KHR_meshopt_compression");
                File.WriteAllBytes(path, Encoding.Latin1.GetBytes(text));
                break;
        }
        var view = Show(path, program);

        Assert.False(view.isLoaded);
        // The refusal has to come before the renderer is given anything.
        Assert.Equal(0, _backend.Recorder.Models.Loaded);
        Assert.Equal($"This 3D model uses a compression the app cannot read ({named})", view.message);
        Assert.Contains(view.message, _backend.Recorder.Texts);
        Assert.True(Log.Contains("cannot be read", LogLevel.Warning), string.Join("\n", Log.Lines.Select(l => l.text)));
        // Not remembered as broken: with a decoder the same file shows.
        Assert.Null(ModelViewFailures.Remembered(path));
    }

    // The compressed bytes of the first view or primitive that the extension names, overwritten with noise.
    static byte[] Damage(byte[] glb, string extension)
    {
        int jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        var json = JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength))!;
        // The binary chunk follows the JSON and starts with its own 8 bytes of length and type.
        // Offsets in buffer views count from after those.
        int binStart = 20 + jsonLength + 8;
        int offset, length;
        if (extension == "EXT_meshopt_compression")
        {
            // A meshopt view carries the place of its compressed bytes inside the extension
            // object, apart from the view's own offset and length, which describe the decoded
            // data.
            var m = json["bufferViews"]!.AsArray().First(v => v?["extensions"]?[extension] != null)!["extensions"]![extension]!;
            (offset, length) = ((int)m["byteOffset"]!, (int)m["byteLength"]!);
        }
        else
        {
            // Draco instead names an ordinary buffer view from the primitive, and that view's
            // offset may be left out, meaning zero.
            int view = (int)json["meshes"]![0]!["primitives"]![0]!["extensions"]![extension]!["bufferView"]!;
            var v = json["bufferViews"]![view]!;
            (offset, length) = ((int?)v["byteOffset"] ?? 0, (int)v["byteLength"]!);
        }
        var damaged = (byte[])glb.Clone();
        // A fixed seed gives the same damage on each run.
        var noise = new Random(5);
        // Starts at 1, so the stream's first byte is kept; the length is unchanged too, and the
        // JSON still describes the file correctly.
        for (int i = 1; i < length; i++) damaged[binStart + offset + i] = (byte)noise.Next(256);
        return damaged;
    }

    /// <summary>Runs where Debian's draco package (draco_decoder) is installed, as the project's setup installs it.</summary>
    sealed class DracoFactAttribute : FactAttribute
    {
        public DracoFactAttribute()
        {
            // An unset PATH counts as empty and leads to the skip. Empty entries are passed over,
            // as they would make the lookup relative to the current folder.
            var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':');
            if (!path.Any(d => d.Length > 0 && File.Exists(Path.Combine(d, DracoDecoder.DefaultProgram))))
                Skip = "draco_decoder is not installed (Debian's draco package)";
        }
    }

    /// <summary>A glTF binary's triangles in world space: every vertex with its normal and first texture coordinates.</summary>
    internal sealed record Geometry(List<(Vector3 position, Vector3 normal, Vector2 uv)> vertices, List<(int a, int b, int c)> triangles)
    {
        /// <summary>
        /// Walks the scene's nodes from the roots down and gathers all primitives into one vertex
        /// list and one triangle list. Expects indexed triangles with positions, normals and a
        /// first set of texture coordinates; a missing one throws.
        /// </summary>
        public static Geometry Read(byte[] glb)
        {
            int jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
            var json = JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength))!;
            // Copied to an array because the local function below captures it, which a span does
            // not allow.
            var bin = glb.AsSpan(20 + jsonLength + 8).ToArray();
            var result = new Geometry([], []);
            var nodes = json["nodes"]!.AsArray();
            void Walk(int index, Matrix4x4 parent)
            {
                var node = nodes[index]!;
                // System.Numerics multiplies row vectors from the left, so the node's own
                // transform comes first and the parent's after it. This is also how a node
                // transform that undoes quantization reaches the positions.
                var world = Local(node) * parent;
                if (node["mesh"] is { } mesh)
                    foreach (var p in json["meshes"]![(int)mesh]!["primitives"]!.AsArray())
                    {
                        var attributes = p!["attributes"]!;
                        var positions = Floats(json, bin, (int)attributes["POSITION"]!);
                        var normals = Floats(json, bin, (int)attributes["NORMAL"]!);
                        var uvs = Floats(json, bin, (int)attributes["TEXCOORD_0"]!);
                        // Indices start from zero in each primitive, so they are shifted by the
                        // vertices already gathered: with 100 in the list, index 3 becomes 103.
                        int first = result.vertices.Count;
                        // Normals are directions, so they turn and scale with the node but do not
                        // move; normalizing afterwards takes the scale's length out again.
                        var normalMatrix = world;
                        normalMatrix.Translation = Vector3.Zero;
                        for (int i = 0; i < positions.Length / 3; i++)
                            result.vertices.Add((Vector3.Transform(new Vector3(positions[i * 3], positions[i * 3 + 1], positions[i * 3 + 2]), world),
                                Vector3.Normalize(Vector3.TransformNormal(new Vector3(normals[i * 3], normals[i * 3 + 1], normals[i * 3 + 2]), normalMatrix)),
                                new Vector2(uvs[i * 2], uvs[i * 2 + 1])));
                        // Indices pass through float, which holds whole numbers exactly up to
                        // 16777216.
                        var indices = Floats(json, bin, (int)p["indices"]!);
                        for (int i = 0; i + 2 < indices.Length; i += 3)
                            result.triangles.Add((first + (int)indices[i], first + (int)indices[i + 1], first + (int)indices[i + 2]));
                    }
                foreach (var child in node["children"]?.AsArray() ?? []) Walk((int)child!, world);
            }
            // A file that names no default scene is read from its first one.
            foreach (var n in json["scenes"]![(int?)json["scene"] ?? 0]!["nodes"]!.AsArray()) Walk((int)n!, Matrix4x4.Identity);
            return result;
        }

        static Matrix4x4 Local(JsonNode node)
        {
            // glTF stores matrices column by column for column vectors. Filling the rows in the
            // same order gives the transpose, which is what row vectors need, with the translation
            // in the last four values.
            if (node["matrix"] is JsonArray m) return new Matrix4x4(
                (float)m[0]!, (float)m[1]!, (float)m[2]!, (float)m[3]!, (float)m[4]!, (float)m[5]!, (float)m[6]!, (float)m[7]!,
                (float)m[8]!, (float)m[9]!, (float)m[10]!, (float)m[11]!, (float)m[12]!, (float)m[13]!, (float)m[14]!, (float)m[15]!);
            var s = node["scale"] is JsonArray sc ? new Vector3((float)sc[0]!, (float)sc[1]!, (float)sc[2]!) : Vector3.One;
            var r = node["rotation"] is JsonArray ro ? new Quaternion((float)ro[0]!, (float)ro[1]!, (float)ro[2]!, (float)ro[3]!) : Quaternion.Identity;
            var t = node["translation"] is JsonArray tr ? new Vector3((float)tr[0]!, (float)tr[1]!, (float)tr[2]!) : Vector3.Zero;
            // Scale, then rotation, then translation: with scale 2 and a move of 3 along x, a
            // point at x = 1 lands at 5, not at 8.
            return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);
        }

        // Plain files only: floats, or unsigned indices.
        static float[] Floats(JsonNode json, byte[] bin, int index)
        {
            var a = json["accessors"]![index]!;
            var v = json["bufferViews"]![(int)a["bufferView"]!]!;
            int component = (int)a["componentType"]!;
            int parts = (string)a["type"]! switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, _ => 4 };
            // The component types are glTF's: 5121 is an unsigned byte, 5123 an unsigned short,
            // 5125 an unsigned int and 5126 a float.
            int size = component switch { 5121 => 1, 5123 => 2, _ => 4 };
            // Without a stride the elements are packed tightly, so a VEC3 of floats steps by 12
            // bytes. A stride is given when attributes are interleaved or padded.
            int stride = (int?)v["byteStride"] ?? size * parts;
            // The view's offset in the buffer and the accessor's offset in the view add up, and
            // either may be left out for zero.
            int start = ((int?)v["byteOffset"] ?? 0) + ((int?)a["byteOffset"] ?? 0);
            int count = (int)a["count"]!;
            var result = new float[count * parts];
            for (int i = 0; i < count; i++)
                for (int c = 0; c < parts; c++)
                {
                    // With start 100 and stride 12, component 1 of element 2 is read at 100 + 24 +
                    // 4 = 128.
                    var at = bin.AsSpan(start + i * stride + c * size);
                    // Signed bytes and shorts, which quantized geometry can use, throw here, so
                    // such data left in the loader's file fails the test.
                    result[i * parts + c] = component switch
                    {
                        5126 => BinaryPrimitives.ReadSingleLittleEndian(at),
                        5125 => BinaryPrimitives.ReadUInt32LittleEndian(at),
                        5123 => BinaryPrimitives.ReadUInt16LittleEndian(at),
                        5121 => at[0],
                        _ => throw new InvalidDataException($"component type {component} in a plain file"),
                    };
                }
            return result;
        }
    }
}
