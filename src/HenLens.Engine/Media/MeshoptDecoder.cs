/*
 * Turns a compressed buffer view into count × stride plain bytes. Decode is the way in: it
 * allocates the result, the mode picks one of three bitstream decoders to fill it, and the filter
 * then rewrites the same array in place, so it has to run second. The decoders walk the stream
 * with a position that their helpers move forward, and demand that it ends exactly where a
 * fixed-size tail begins. No state outlives a call: the previous vertex, the last indices and the
 * FIFOs are locals of the decoder that uses them. Malformed streams end in InvalidDataException,
 * so no partly decoded array is returned.
 */
using System.Buffers.Binary;

namespace HenLens.Engine;

/// <summary>
/// The meshopt bitstreams of glTF's EXT_meshopt_compression: vertex attributes (byte-wise deltas in groups of 16),
/// triangle lists (edge and vertex FIFOs) and index sequences, then the filters that undo the encoder's packing
/// (octahedral normals, quaternions, exponent-mantissa floats). Every read is bounds-checked: a lying stream throws
/// <see cref="InvalidDataException"/>, never reads past its end.
/// </summary>
public static class MeshoptDecoder
{
    /// <summary>
    /// The least number of bytes set aside at the end of a vertex stream. With 12-byte vertices 32
    /// bytes are cut off the body, and only the last 12 of them are used.
    /// </summary>
    const int TailMinSize = 32;
    const int GroupSize = 16;
    const int BlockMaxBytes = 8192;
    const int BlockMaxVertices = 256;

    public static byte[] Decode(string mode, string filter, ReadOnlySpan<byte> source, int count, int stride)
    {
        // The product is taken as a long because an int product could wrap: 65536 × 65536 would
        // come out as 0 and pass.
        if (count < 0 || stride <= 0 || (long)count * stride > int.MaxValue) throw new InvalidDataException($"a compressed view of {count} × {stride} bytes");
        var output = new byte[count * stride];
        switch (mode)
        {
            case "ATTRIBUTES": DecodeVertices(output, count, stride, source); break;
            case "TRIANGLES": DecodeTriangles(output, count, stride, source); break;
            case "INDICES": DecodeSequence(output, count, stride, source); break;
            default: throw new InvalidDataException($"an unknown compression mode '{mode}'");
        }
        switch (filter)
        {
            case "NONE" or "": break;
            case "OCTAHEDRAL": Octahedral(output, count, stride); break;
            case "QUATERNION": Quaternion(output, count, stride); break;
            case "EXPONENTIAL": Exponential(output, count, stride); break;
            default: throw new InvalidDataException($"an unknown filter '{filter}'");
        }
        return output;
    }

    // ---- attributes ----

    static void DecodeVertices(byte[] output, int count, int size, ReadOnlySpan<byte> data)
    {
        // The 256 limit matches the stack buffer that holds the previous vertex, and it keeps the
        // block size below at 32 vertices or more.
        if (size > 256 || size % 4 != 0) throw new InvalidDataException($"a vertex of {size} bytes");
        int tail = Math.Max(size, TailMinSize);
        if (data.Length < 1 + tail) throw new InvalidDataException("a vertex stream too short for its header");
        if ((data[0] & 0xF0) != 0xA0) throw new InvalidDataException("not a vertex stream");
        int version = data[0] & 0x0F;
        if (version != 0) throw new InvalidDataException($"vertex stream version {version}");
        Span<byte> last = stackalloc byte[256];
        // The stream's last bytes are the vertex that the first deltas are added to. From then on
        // this buffer holds the latest decoded vertex, also across block borders.
        data.Slice(data.Length - size, size).CopyTo(last);
        var body = data[..^tail];
        int at = 1;
        // A block is as many vertices as fit in 8192 bytes, rounded down to whole groups of 16 and
        // capped at 256. 12-byte vertices give 256, 48-byte ones 170 and so 160. The decoder has
        // to cut blocks by this same rule, since the stream does not state their sizes.
        int block = Math.Min((BlockMaxBytes / size) & ~(GroupSize - 1), BlockMaxVertices);
        Span<byte> bytes = stackalloc byte[BlockMaxVertices];
        for (int first = 0; first < count; first += block)
        {
            int n = Math.Min(block, count - first);
            // Groups are stored whole, so the last block is read rounded up: 20 vertices take 32
            // deltas, and the 12 surplus ones are dropped.
            int aligned = (n + GroupSize - 1) & ~(GroupSize - 1);
            // Data is stored by byte position, not by vertex: the block's deltas for byte 0 of
            // each vertex come first, then those for byte 1, and so on.
            for (int k = 0; k < size; k++)
            {
                at = DecodeBytes(body, at, bytes[..aligned]);
                byte p = last[k];
                for (int i = 0; i < n; i++)
                {
                    int v = bytes[i];
                    // Zigzag keeps small deltas of either sign small: 1 is -1, 2 is 1, 3 is -2.
                    // The sum wraps at 256, so 0 with a delta of -1 gives 255.
                    p += (byte)((v >> 1) ^ -(v & 1));
                    output[(first + i) * size + k] = p;
                }
                last[k] = p;
            }
        }
        if (at != body.Length) throw new InvalidDataException("a vertex stream with bytes left over");
    }

    /// <summary>
    /// Reads one byte position of a block and returns the position after it. The buffer length must
    /// be a multiple of 16. Two mode bits per group come first, four groups to a byte, lowest bits
    /// first, so 256 values have 4 header bytes.
    /// </summary>
    static int DecodeBytes(ReadOnlySpan<byte> data, int at, Span<byte> buffer)
    {
        int groups = buffer.Length / GroupSize;
        int header = (groups + 3) / 4;
        if (at + header > data.Length) throw new InvalidDataException("a vertex stream cut off");
        var modes = data.Slice(at, header);
        at += header;
        for (int g = 0; g < groups; g++)
        {
            int bits = (modes[g / 4] >> ((g % 4) * 2)) & 3;
            at = DecodeGroup(data, at, buffer.Slice(g * GroupSize, GroupSize), bits);
        }
        return at;
    }

    /// <summary>
    /// Fills 16 values and returns the position after them. Mode 0 takes no bytes and means all
    /// zeros, mode 3 takes 16 raw bytes, and modes 1 and 2 pack 2 or 4 bits a value.
    /// </summary>
    static int DecodeGroup(ReadOnlySpan<byte> data, int at, Span<byte> group, int mode)
    {
        switch (mode)
        {
            case 0:
                group.Clear();
                return at;
            case 3:
                if (at + GroupSize > data.Length) throw new InvalidDataException("a vertex stream cut off");
                data.Slice(at, GroupSize).CopyTo(group);
                return at + GroupSize;
            default:
                int bits = mode == 1 ? 2 : 4;
                int packed = GroupSize * bits / 8;
                // Values too large for the packed bits follow the packed part as full bytes, so
                // two positions advance side by side.
                int extra = at + packed;
                if (extra > data.Length) throw new InvalidDataException("a vertex stream cut off");
                int sentinel = (1 << bits) - 1;
                for (int i = 0; i < GroupSize; i++)
                {
                    int b = data[at + i * bits / 8];
                    // Values are packed from the high bits down. In 2-bit mode the byte 0x1B gives
                    // 0, 1, 2 and 3; the 3 is the sentinel, so that value is taken from the next
                    // extra byte.
                    int v = (b >> (8 - bits - (i * bits % 8))) & sentinel;
                    if (v == sentinel)
                    {
                        if (extra >= data.Length) throw new InvalidDataException("a vertex stream cut off");
                        v = data[extra++];
                    }
                    group[i] = (byte)v;
                }
                return extra;
        }
    }

    // ---- indices ----

    static void DecodeTriangles(byte[] output, int count, int size, ReadOnlySpan<byte> data)
    {
        if (count % 3 != 0) throw new InvalidDataException("a triangle stream whose count is no multiple of 3");
        if (size is not (2 or 4)) throw new InvalidDataException($"indices of {size} bytes");
        int triangles = count / 3;
        // Also guarantees that the code bytes, one per triangle, end before the 16-byte table at
        // the tail.
        if (data.Length < 1 + triangles + 16) throw new InvalidDataException("a triangle stream too short");
        if ((data[0] & 0xF0) != 0xE0) throw new InvalidDataException("not a triangle stream");
        int version = data[0] & 0x0F;
        if (version > 1) throw new InvalidDataException($"triangle stream version {version}");
        var code = data.Slice(1, triangles);
        var aux = data[^16..];
        var body = data[..^16];
        int at = 1 + triangles;

        Span<uint> edgeA = stackalloc uint[16], edgeB = stackalloc uint[16], vertices = stackalloc uint[16];
        edgeA.Clear(); edgeB.Clear(); vertices.Clear();
        int edgeAt = 0, vertexAt = 0;
        uint next = 0, last = 0;
        // In version 1 the codes 13 and 14 leave the FIFO lookup and mean a step of one from the
        // last explicit index.
        int fecMax = version >= 1 ? 13 : 15;

        // Without advance the value lands in the slot that the next push overwrites. Lookups reach
        // back 1 to 15 slots, so they do not meet it.
        void PushVertex(Span<uint> fifo, uint v, ref int offset, bool advance = true)
        {
            fifo[offset] = v;
            offset = (offset + (advance ? 1 : 0)) & 15;
        }
        void PushEdge(Span<uint> a, Span<uint> b, uint x, uint y, ref int offset)
        {
            a[offset] = x;
            b[offset] = y;
            offset = (offset + 1) & 15;
        }

        for (int t = 0; t < triangles; t++)
        {
            int c0 = code[t];
            uint a, b, c;
            if (c0 < 0xF0)
            {
                // The high nibble picks a recent edge, 0 being the newest. Masking with 15 wraps
                // negative positions: -1 becomes slot 15.
                int fe = c0 >> 4;
                a = edgeA[(edgeAt - 1 - fe) & 15];
                b = edgeB[(edgeAt - 1 - fe) & 15];
                int fec = c0 & 15;
                if (fec < fecMax)
                {
                    c = fec == 0 ? next : vertices[(vertexAt - 1 - fec) & 15];
                    if (fec == 0) next++;
                    PushVertex(vertices, c, ref vertexAt, fec == 0);
                }
                else
                {
                    // For 13 the term is 13 - 14 = -1, for 14 it is 14 - 13 = +1; 15 reads a delta
                    // from the body. Each result becomes the new base.
                    c = last = fec != 15 ? (uint)(last + (fec - (fec ^ 3))) : ReadIndex(body, ref at, last);
                    PushVertex(vertices, c, ref vertexAt);
                }
                // Edges are stored reversed against this triangle's winding, so a neighbour that
                // takes one as its a and b winds the same way.
                PushEdge(edgeA, edgeB, c, b, ref edgeAt);
                PushEdge(edgeA, edgeB, a, c, ref edgeAt);
            }
            else if (c0 < 0xFE)
            {
                // Common corner patterns come from the tail table, and only its entries 0 to 13
                // can be reached here. A nibble of 0 means the next unused vertex, others look
                // back in the FIFO.
                int codeAux = aux[c0 & 15];
                int feb = codeAux >> 4, fec = codeAux & 15;
                a = next++;
                b = feb == 0 ? next : vertices[(vertexAt - feb) & 15];
                if (feb == 0) next++;
                c = fec == 0 ? next : vertices[(vertexAt - fec) & 15];
                if (fec == 0) next++;
                PushVertex(vertices, a, ref vertexAt);
                PushVertex(vertices, b, ref vertexAt, feb == 0);
                PushVertex(vertices, c, ref vertexAt, fec == 0);
                PushEdge(edgeA, edgeB, b, a, ref edgeAt);
                PushEdge(edgeA, edgeB, c, b, ref edgeAt);
                PushEdge(edgeA, edgeB, a, c, ref edgeAt);
            }
            else
            {
                if (at >= body.Length) throw new InvalidDataException("a triangle stream cut off");
                int codeAux = body[at++];
                int fea = c0 == 0xFE ? 0 : 15;
                int feb = codeAux >> 4, fec = codeAux & 15;
                // A full byte of zeros starts the numbering again.
                if (codeAux == 0) next = 0;
                a = fea == 0 ? next++ : 0;
                b = feb == 0 ? next++ : vertices[(vertexAt - feb) & 15];
                c = fec == 0 ? next++ : vertices[(vertexAt - fec) & 15];
                // A 15 replaces the value set above with an explicit index. The order a, b, c
                // matters, because each read builds on the index read before it.
                if (fea == 15) last = a = ReadIndex(body, ref at, last);
                if (feb == 15) last = b = ReadIndex(body, ref at, last);
                if (fec == 15) last = c = ReadIndex(body, ref at, last);
                PushVertex(vertices, a, ref vertexAt);
                PushVertex(vertices, b, ref vertexAt, feb is 0 or 15);
                PushVertex(vertices, c, ref vertexAt, fec is 0 or 15);
                PushEdge(edgeA, edgeB, b, a, ref edgeAt);
                PushEdge(edgeA, edgeB, c, b, ref edgeAt);
                PushEdge(edgeA, edgeB, a, c, ref edgeAt);
            }
            WriteIndex(output, size, t * 3, a);
            WriteIndex(output, size, t * 3 + 1, b);
            WriteIndex(output, size, t * 3 + 2, c);
        }
        if (at != body.Length) throw new InvalidDataException("a triangle stream with bytes left over");
    }

    static void DecodeSequence(byte[] output, int count, int size, ReadOnlySpan<byte> data)
    {
        if (size is not (2 or 4)) throw new InvalidDataException($"indices of {size} bytes");
        if (data.Length < 1 + 4) throw new InvalidDataException("an index stream too short");
        if ((data[0] & 0xF0) != 0xD0) throw new InvalidDataException("not an index stream");
        int version = data[0] & 0x0F;
        if (version != 1) throw new InvalidDataException($"index stream version {version}");
        var body = data[..^4];
        int at = 1;
        Span<uint> last = [0u, 0u];
        for (int i = 0; i < count; i++)
        {
            // The lowest bit picks one of two running indices, the rest is a zigzag delta. A value
            // of 5 means index 1 of the pair, plus 1.
            uint v = ReadVarint(body, ref at);
            int which = (int)(v & 1);
            v >>= 1;
            uint index = last[which] + (uint)((int)(v >> 1) ^ -(int)(v & 1));
            last[which] = index;
            WriteIndex(output, size, i, index);
        }
        if (at != body.Length) throw new InvalidDataException("an index stream with bytes left over");
    }

    /// <summary>
    /// Adds a zigzag delta to the given base: 3 with base 10 gives 8. The caller has to store the
    /// result as its new base.
    /// </summary>
    static uint ReadIndex(ReadOnlySpan<byte> data, ref int at, uint last)
    {
        uint v = ReadVarint(data, ref at);
        return last + (uint)((int)(v >> 1) ^ -(int)(v & 1));
    }

    /// <summary>
    /// Seven bits per byte, lowest first, with the high bit meaning more follows: 0x96 0x01 is 150.
    /// A fifth byte that still asks for more is refused.
    /// </summary>
    static uint ReadVarint(ReadOnlySpan<byte> data, ref int at)
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= data.Length) throw new InvalidDataException("an index stream cut off");
            byte b = data[at++];
            result |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new InvalidDataException("an index that does not end");
    }

    /// <summary>
    /// The position counts indices, not bytes. Callers have already limited the size to 2 or 4.
    /// </summary>
    static void WriteIndex(byte[] output, int size, int i, uint index)
    {
        if (size == 2) BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(i * 2), (ushort)index);
        else BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(i * 4), index);
    }

    // ---- filters ----

    static void Octahedral(byte[] data, int count, int stride)
    {
        // Only the first three components are rewritten; the fourth byte or short keeps its
        // decoded value.
        if (stride == 4)
            for (int i = 0; i < count; i++)
            {
                var v = data.AsSpan(i * 4, 4);
                var (x, y, z) = Unfold((sbyte)v[0], (sbyte)v[1], (sbyte)v[2], 127f);
                v[0] = (byte)(sbyte)x; v[1] = (byte)(sbyte)y; v[2] = (byte)(sbyte)z;
            }
        else if (stride == 8)
            for (int i = 0; i < count; i++)
            {
                var v = data.AsSpan(i * 8, 8);
                var (x, y, z) = Unfold(BinaryPrimitives.ReadInt16LittleEndian(v), BinaryPrimitives.ReadInt16LittleEndian(v[2..]), BinaryPrimitives.ReadInt16LittleEndian(v[4..]), 32767f);
                BinaryPrimitives.WriteInt16LittleEndian(v, (short)x);
                BinaryPrimitives.WriteInt16LittleEndian(v[2..], (short)y);
                BinaryPrimitives.WriteInt16LittleEndian(v[4..], (short)z);
            }
        else throw new InvalidDataException($"octahedral data of stride {stride}");
    }

    // The third component holds the encoder's "one"; the direction is unfolded from the octahedron and scaled to full range.
    static (int x, int y, int z) Unfold(float x, float y, float one, float max)
    {
        // A negative z means the point was folded over, and t folds it back. With 100, 100 and a
        // one of 127, z is -73, x and y become 27, and scaling to 127 gives 42, 42, -113.
        float z = one - MathF.Abs(x) - MathF.Abs(y);
        float t = z < 0 ? -z : 0;
        x -= x >= 0 ? t : -t;
        y -= y >= 0 ? t : -t;
        float length = MathF.Sqrt(x * x + y * y + z * z);
        // A zero vector has no direction and stays zero instead of dividing by zero.
        float s = length > 0 ? max / length : 0;
        return (Round(x * s), Round(y * s), Round(z * s));
    }

    /// <summary>
    /// The cast drops the fraction, so half is added away from zero first: 2.5 gives 3 and -2.5
    /// gives -3.
    /// </summary>
    static int Round(float f) => (int)(f + (f >= 0 ? 0.5f : -0.5f));

    static void Quaternion(byte[] data, int count, int stride)
    {
        if (stride != 8) throw new InvalidDataException($"quaternion data of stride {stride}");
        float scale = 1f / MathF.Sqrt(2f);
        Span<short> q = stackalloc short[4];
        for (int i = 0; i < count; i++)
        {
            var v = data.AsSpan(i * 8, 8);
            // All four are copied out before any write, because the results go back to the same
            // bytes in another order.
            for (int k = 0; k < 4; k++) q[k] = BinaryPrimitives.ReadInt16LittleEndian(v[(k * 2)..]);
            // The fourth short carries the scale, and its two low bits say which component was
            // left out. Setting those bits also keeps the divisor from being zero.
            int sf = q[3] | 3;
            float ss = scale / sf;
            float x = q[0] * ss, y = q[1] * ss, z = q[2] * ss;
            float ww = 1f - x * x - y * y - z * z;
            // The missing component follows from unit length. Rounding can push the remainder
            // slightly below zero, which is clamped so that the root is not NaN.
            float w = MathF.Sqrt(ww >= 0 ? ww : 0);
            int qc = q[3] & 3;
            // The three stored components go after the missing one, wrapping round: with qc 1, x
            // goes to slot 2, y to 3, z to 0 and w to 1.
            BinaryPrimitives.WriteInt16LittleEndian(v[(((qc + 1) & 3) * 2)..], (short)Round(x * 32767f));
            BinaryPrimitives.WriteInt16LittleEndian(v[(((qc + 2) & 3) * 2)..], (short)Round(y * 32767f));
            BinaryPrimitives.WriteInt16LittleEndian(v[(((qc + 3) & 3) * 2)..], (short)Round(z * 32767f));
            BinaryPrimitives.WriteInt16LittleEndian(v[(qc * 2)..], (short)Round(w * 32767f));
        }
    }

    static void Exponential(byte[] data, int count, int stride)
    {
        if (stride % 4 != 0) throw new InvalidDataException($"exponential data of stride {stride}");
        for (int at = 0; at + 4 <= count * stride; at += 4)
        {
            int v = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at));
            // Shifting up and back extends the sign of the 24-bit mantissa; the top byte is the
            // signed exponent.
            int m = (v << 8) >> 8;
            int e = v >> 24;
            // Puts the exponent straight into a float's exponent bits to get a power of two.
            // 0xFF000003 has exponent -1 and mantissa 3, so 0.5 × 3 = 1.5.
            float f = BitConverter.Int32BitsToSingle((e + 127) << 23) * m;
            BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(at), f);
        }
    }
}
