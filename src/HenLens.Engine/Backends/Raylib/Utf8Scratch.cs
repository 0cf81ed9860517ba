using System.Text;

namespace HenLens.Engine.Backends.Raylib;

/// <summary>A reused buffer for handing strings to raylib as zero-terminated UTF-8 without allocating per call.</summary>
internal sealed class Utf8Scratch
{
    byte[] _bytes = new byte[256];

    /// <summary>Encodes <paramref name="text"/>; the returned buffer is valid until the next call.</summary>
    public byte[] Encode(string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_bytes.Length < max) _bytes = new byte[Math.Max(max, _bytes.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _bytes);
        _bytes[n] = 0;
        return _bytes;
    }
}
