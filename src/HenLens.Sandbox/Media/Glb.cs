/*
 * Builds two binary glTF models in memory and returns each as a whole file. Both public methods
 * collect vertex and index lists, write them back to back into one binary buffer, then describe
 * that buffer in JSON whose offsets and counts must match what was written. So the buffer is
 * finished, padding included, before the JSON is serialised, and the header comes last because its
 * length covers both. Create packs its own container, while Torus hands its JSON and buffer to
 * Assemble. The seed shapes and colours the prism, but changes only the texture of the torus.
 */
using System.Text;
using System.Text.Json;

namespace HenLens.Sandbox.Media;

/// <summary>A glTF 2.0 binary of a coloured, twisted prism: small, valid, different per seed.</summary>
public static class Glb
{
    public static byte[] Create(int seed)
    {
        // The order of the draws is part of the result: another draw before these two would change
        // the model of a given seed. Sides run from 3 to 8, and the twist goes up to half a turn.
        var rng = new Random(seed);
        var sides = 3 + rng.Next(6);
        var twist = (float)rng.NextDouble() * MathF.PI;
        var positions = new List<float>();
        var normals = new List<float>();
        var indices = new List<ushort>();
        for (var ring = 0; ring < 2; ring++)
            for (var i = 0; i < sides; i++)
            {
                // Only ring 1, the top, is turned by the twist. Vertex i of a ring gets index ring
                // * sides + i, which the index loops below rely on.
                var a = i * MathF.Tau / sides + ring * twist;
                positions.AddRange([MathF.Cos(a) * 0.5f, ring - 0.5f, MathF.Sin(a) * 0.5f]);
                normals.AddRange([MathF.Cos(a), 0, MathF.Sin(a)]);
            }
        for (var i = 0; i < sides; i++)
        {
            // The modulo closes the wall: with 5 sides, i = 4 gives j = 0 and the triangles (4, 9,
            // 0) and (0, 9, 5).
            var j = (i + 1) % sides;
            indices.AddRange([(ushort)i, (ushort)(sides + i), (ushort)j, (ushort)j, (ushort)(sides + i), (ushort)(sides + j)]);
        }
        // Each cap is a fan of sides - 2 triangles around its ring's first vertex. The top one
        // runs in the opposite order, so that both caps face outwards.
        for (var i = 1; i < sides - 1; i++)
            indices.AddRange([(ushort)0, (ushort)i, (ushort)(i + 1), (ushort)sides, (ushort)(sides + i + 1), (ushort)(sides + i)]);

        using var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        foreach (var f in positions) w.Write(f);
        // The lengths are taken between the writes, as they become the offsets and sizes of the
        // buffer views.
        var posLen = (int)bin.Length;
        foreach (var f in normals) w.Write(f);
        var normLen = (int)bin.Length - posLen;
        foreach (var i in indices) w.Write(i);
        var idxLen = (int)bin.Length - posLen - normLen;
        while (bin.Length % 4 != 0) w.Write((byte)0);

        var pal = Art.Palette(seed);
        var c = pal[2];
        // Views and accessors refer to each other by position in their arrays, so reordering one
        // means renumbering the other. Component type 5126 is a float and 5123 an unsigned short,
        // matching the lists above.
        var json = JsonSerializer.Serialize(new
        {
            asset = new { version = "2.0", generator = "henlens-sandbox" },
            scene = 0,
            scenes = new[] { new { nodes = new[] { 0 } } },
            nodes = new[] { new { mesh = 0 } },
            meshes = new[] { new { primitives = new[] { new { attributes = new { POSITION = 0, NORMAL = 1 }, indices = 2, material = 0 } } } },
            materials = new[] { new { pbrMetallicRoughness = new { baseColorFactor = new[] { c.Red / 255f, c.Green / 255f, c.Blue / 255f, 1f }, metallicFactor = 0.1f, roughnessFactor = 0.6f } } },
            buffers = new[] { new { byteLength = (int)bin.Length } },
            bufferViews = new object[]
            {
                new { buffer = 0, byteOffset = 0, byteLength = posLen, target = 34962 },
                new { buffer = 0, byteOffset = posLen, byteLength = normLen, target = 34962 },
                new { buffer = 0, byteOffset = posLen + normLen, byteLength = idxLen, target = 34963 },
            },
            accessors = new object[]
            {
                new { bufferView = 0, componentType = 5126, count = positions.Count / 3, type = "VEC3", min = new[] { -0.5f, -0.5f, -0.5f }, max = new[] { 0.5f, 0.5f, 0.5f } },
                new { bufferView = 1, componentType = 5126, count = normals.Count / 3, type = "VEC3" },
                new { bufferView = 2, componentType = 5123, count = indices.Count, type = "SCALAR" },
            },
        });
        var jsonBytes = Encoding.UTF8.GetBytes(json);
        // A GLB chunk must end on a multiple of 4. The outer modulo turns a padding of 4 into 0:
        // 1001 bytes get 3 spaces, 1000 get none.
        var jsonPad = (4 - jsonBytes.Length % 4) % 4;
        var total = 12 + 8 + jsonBytes.Length + jsonPad + 8 + (int)bin.Length;
        using var o = new MemoryStream();
        var ow = new BinaryWriter(o);
        ow.Write(0x46546C67u); ow.Write(2u); ow.Write((uint)total);
        ow.Write((uint)(jsonBytes.Length + jsonPad)); ow.Write(0x4E4F534Au); ow.Write(jsonBytes);
        for (var i = 0; i < jsonPad; i++) ow.Write((byte)' ');
        ow.Write((uint)bin.Length); ow.Write(0x004E4942u); ow.Write(bin.ToArray());
        return o.ToArray();
    }

    /// <summary>
    /// A textured torus of <paramref name="rings"/> × <paramref name="sides"/> quads with normals and texture
    /// coordinates: the source of the sample world's compressed models (Models/make-models.sh), and the
    /// geometry their decoding is compared with.
    /// </summary>
    public static byte[] Torus(int seed, int rings = 48, int sides = 24)
    {
        // Distance from the torus centre to the middle of the tube, and the radius of the tube.
        // The position bounds in the JSON are derived from them: 0.6 + 0.25 = 0.85 in x and z,
        // 0.25 in y.
        const float major = 0.6f, minor = 0.25f;
        var positions = new List<float>();
        var normals = new List<float>();
        var uvs = new List<float>();
        var indices = new List<ushort>();
        // Both loops include their end value, so the seam vertices exist twice: same place, but
        // texture coordinate 0 on one and 1 on the other. The default gives 49 × 25 = 1225
        // vertices.
        for (var r = 0; r <= rings; r++)
            for (var s = 0; s <= sides; s++)
            {
                float u = r * MathF.Tau / rings, v = s * MathF.Tau / sides;
                // The normal has length 1, so the position is the point on the tube's middle
                // circle plus the normal times minor.
                float nx = MathF.Cos(v) * MathF.Cos(u), ny = MathF.Sin(v), nz = MathF.Cos(v) * MathF.Sin(u);
                positions.AddRange([MathF.Cos(u) * major + nx * minor, ny * minor, MathF.Sin(u) * major + nz * minor]);
                normals.AddRange([nx, ny, nz]);
                uvs.AddRange([r / (float)rings, s / (float)sides]);
            }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < sides; s++)
            {
                // a and b are the same corner on neighbouring rings; a row holds sides + 1
                // vertices. With 24 sides, r = 1 and s = 2 give 27 and 52, hence (27, 28, 52) and
                // (52, 28, 53). Indices are 16 bits wide, so larger arguments must keep the vertex
                // count within that range.
                int a = r * (sides + 1) + s, b = a + sides + 1;
                indices.AddRange([(ushort)a, (ushort)(a + 1), (ushort)b, (ushort)b, (ushort)(a + 1), (ushort)(b + 1)]);
            }
        byte[] texture;
        using (var art = Art.Render(seed, 128, 128)) texture = Art.Encode(art, SkiaSharp.SKEncodedImageFormat.Png);

        using var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        var views = new List<object>();
        // Pads to a multiple of 4 before noting the start, so the padding belongs to no view. A
        // null target leaves the property out of the JSON, as the image view is not vertex or
        // index data.
        void View(Action write, int? target)
        {
            while (bin.Length % 4 != 0) w.Write((byte)0);
            var start = (int)bin.Length;
            write();
            views.Add(target is { } t ? new { buffer = 0, byteOffset = start, byteLength = (int)bin.Length - start, target = t } : new { buffer = 0, byteOffset = start, byteLength = (int)bin.Length - start });
        }
        // The order of these calls sets the view numbers: 0 to 3 are used by the accessors and 4
        // by the image. By default they start at bytes 0, 14700, 29400, 39200 and 53024.
        View(() => positions.ForEach(w.Write), 34962);
        View(() => normals.ForEach(w.Write), 34962);
        View(() => uvs.ForEach(w.Write), 34962);
        View(() => indices.ForEach(w.Write), 34963);
        View(() => w.Write(texture), null);
        while (bin.Length % 4 != 0) w.Write((byte)0);

        // One count serves all three vertex accessors, as each pass of the vertex loop adds one
        // position, one normal and one coordinate pair.
        int n = positions.Count / 3;
        var json = JsonSerializer.Serialize(new
        {
            asset = new { version = "2.0", generator = "henlens-sandbox" },
            scene = 0,
            scenes = new[] { new { nodes = new[] { 0 } } },
            nodes = new[] { new { mesh = 0 } },
            meshes = new[] { new { primitives = new[] { new { attributes = new { POSITION = 0, NORMAL = 1, TEXCOORD_0 = 2 }, indices = 3, material = 0 } } } },
            materials = new[] { new { pbrMetallicRoughness = new { baseColorTexture = new { index = 0 }, metallicFactor = 0.1f, roughnessFactor = 0.6f } } },
            textures = new[] { new { source = 0, sampler = 0 } },
            samplers = new[] { new { magFilter = 9729, minFilter = 9987 } },
            images = new[] { new { bufferView = 4, mimeType = "image/png" } },
            buffers = new[] { new { byteLength = (int)bin.Length } },
            bufferViews = views,
            accessors = new object[]
            {
                new { bufferView = 0, componentType = 5126, count = n, type = "VEC3", min = new[] { -major - minor, -minor, -major - minor }, max = new[] { major + minor, minor, major + minor } },
                new { bufferView = 1, componentType = 5126, count = n, type = "VEC3" },
                new { bufferView = 2, componentType = 5126, count = n, type = "VEC2" },
                new { bufferView = 3, componentType = 5123, count = indices.Count, type = "SCALAR" },
            },
        });
        return Assemble(json, bin.ToArray());
    }

    /// <summary>
    /// Pads only the JSON, so bin must already be a multiple of 4 long and match the byteLength
    /// stated in the JSON.
    /// </summary>
    static byte[] Assemble(string json, byte[] bin)
    {
        var jsonBytes = Encoding.UTF8.GetBytes(json);
        var jsonPad = (4 - jsonBytes.Length % 4) % 4;
        // A 12-byte file header, then an 8-byte header (length, type) before each of the two
        // chunks. The JSON chunk's length counts its padding.
        var total = 12 + 8 + jsonBytes.Length + jsonPad + 8 + bin.Length;
        using var o = new MemoryStream();
        var ow = new BinaryWriter(o);
        ow.Write(0x46546C67u); ow.Write(2u); ow.Write((uint)total);
        ow.Write((uint)(jsonBytes.Length + jsonPad)); ow.Write(0x4E4F534Au); ow.Write(jsonBytes);
        for (var i = 0; i < jsonPad; i++) ow.Write((byte)' ');
        ow.Write((uint)bin.Length); ow.Write(0x004E4942u); ow.Write(bin);
        return o.ToArray();
    }
}
