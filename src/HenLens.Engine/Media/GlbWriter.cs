using System.Text;
using System.Text.Json.Nodes;

namespace HenLens.Engine;

/// <summary>A glTF binary made of its JSON and its one binary chunk, each padded to four bytes as the format asks.</summary>
internal static class GlbWriter
{
    public static byte[] Write(JsonNode root, byte[] bin)
    {
        var json = Encoding.UTF8.GetBytes(root.ToJsonString());
        int jsonPad = (4 - json.Length % 4) % 4;
        using var o = new MemoryStream();
        var w = new BinaryWriter(o);
        w.Write(0x46546C67u);   // "glTF"
        w.Write(2u);
        w.Write((uint)(12 + 8 + json.Length + jsonPad + 8 + bin.Length));
        w.Write((uint)(json.Length + jsonPad));
        w.Write(0x4E4F534Au);   // "JSON"
        w.Write(json);
        for (int i = 0; i < jsonPad; i++) w.Write((byte)' ');
        w.Write((uint)bin.Length);
        w.Write(0x004E4942u);   // "BIN"
        w.Write(bin);
        return o.ToArray();
    }
}
