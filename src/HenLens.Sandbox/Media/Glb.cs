/*
 * Builds a prism with 3 to 8 sides as a self-contained glTF binary, with shape and twist drawn
 * from a random generator started with the seed. Create first lays out vertices and triangle
 * indices in lists, then writes them into one binary buffer and measures each section, and finally
 * describes those sections in JSON. The lengths measured while writing are the offsets in the
 * JSON, so the order of positions, normals and indices must stay the same in both places.
 */
using System.Text;
using System.Text.Json;

namespace HenLens.Sandbox.Media;

/// <summary>A glTF 2.0 binary of a coloured, twisted prism: small, valid, different per seed.</summary>
public static class Glb
{
    public static byte[] Create(int seed)
    {
        var rng = new Random(seed);
        // Next(6) gives 0 to 5, so there are at least three sides, the fewest that enclose an
        // area.
        var sides = 3 + rng.Next(6);
        var twist = (float)rng.NextDouble() * MathF.PI;
        var positions = new List<float>();
        var normals = new List<float>();
        var indices = new List<ushort>();
        for (var ring = 0; ring < 2; ring++)
            for (var i = 0; i < sides; i++)
            {
                // Both rings use the same angles, but the upper one is turned by the twist. Vertex
                // i of the lower ring has index i, and its partner above has index sides + i.
                var a = i * MathF.Tau / sides + ring * twist;
                positions.AddRange([MathF.Cos(a) * 0.5f, ring - 0.5f, MathF.Sin(a) * 0.5f]);
                normals.AddRange([MathF.Cos(a), 0, MathF.Sin(a)]);
            }
        for (var i = 0; i < sides; i++)
        {
            // The remainder joins the last side to the first: with 5 sides, i = 4 gives j = 0.
            // Each side is a quad split into two triangles that share the edge from j to sides +
            // i.
            var j = (i + 1) % sides;
            indices.AddRange([(ushort)i, (ushort)(sides + i), (ushort)j, (ushort)j, (ushort)(sides + i), (ushort)(sides + j)]);
        }
        // Each cap is a fan from its ring's first vertex, giving sides - 2 triangles. The upper
        // cap lists its corners in reverse so that the two caps face opposite ways, both outwards.
        for (var i = 1; i < sides - 1; i++)
            indices.AddRange([(ushort)0, (ushort)i, (ushort)(i + 1), (ushort)sides, (ushort)(sides + i + 1), (ushort)(sides + i)]);

        using var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        foreach (var f in positions) w.Write(f);
        var posLen = (int)bin.Length;
        foreach (var f in normals) w.Write(f);
        var normLen = (int)bin.Length - posLen;
        foreach (var i in indices) w.Write(i);
        // Measured before any padding, because the index view must cover the indices alone. For 3
        // sides there are 6 vertices and 24 indices: 72 bytes of positions, 72 of normals and 48
        // of indices.
        var idxLen = (int)bin.Length - posLen - normLen;
        while (bin.Length % 4 != 0) w.Write((byte)0);

        var pal = Art.Palette(seed);
        // The palette must hold at least three colours.
        var c = pal[2];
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
        // Chunks must end on a multiple of four bytes: 701 bytes of JSON need 3 more, while 700
        // need none, which is what the outer remainder is for. The filler is spaces, so the text
        // stays valid JSON.
        var jsonPad = (4 - jsonBytes.Length % 4) % 4;
        // The file header takes 12 bytes and each of the two chunk headers 8; the total must equal
        // the bytes written below.
        var total = 12 + 8 + jsonBytes.Length + jsonPad + 8 + (int)bin.Length;
        using var o = new MemoryStream();
        var ow = new BinaryWriter(o);
        ow.Write(0x46546C67u); ow.Write(2u); ow.Write((uint)total);
        ow.Write((uint)(jsonBytes.Length + jsonPad)); ow.Write(0x4E4F534Au); ow.Write(jsonBytes);
        for (var i = 0; i < jsonPad; i++) ow.Write((byte)' ');
        ow.Write((uint)bin.Length); ow.Write(0x004E4942u); ow.Write(bin.ToArray());
        return o.ToArray();
    }
}
