/*
 * Turns one compressed primitive into vertex and index arrays by letting an external program do
 * the decompression and parsing the PLY it writes. Decode makes a temporary folder for the input
 * and output files, Run starts the program and returns only after exit code 0, and ReadPly parses
 * the result before the folder is deleted. ReadPly takes the layout from the text header, then
 * walks the body with one offset that Scalar moves forward. A program that cannot be started
 * raises MissingException, while a refused stream, a timeout or unusable output raises
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;

namespace HenLens.Engine;

/// <summary>
/// Draco-compressed meshes (glTF's KHR_draco_mesh_compression) through the draco_decoder program of the Debian
/// draco package (1.5.5), run as a child process on one primitive's bitstream; it writes a binary PLY whose vertices
/// are the stream's points in order, which is the numbering glTF gives them. The PLY carries positions, normals, the
/// first texture coordinates (per face corner) and colours; other attributes do not come back.
/// </summary>
public static class DracoDecoder
{
    /// <summary>
    /// A bare name, so the system's program search decides which executable runs. Decode does not
    /// fall back to it; the caller passes the program.
    /// </summary>
    public const string DefaultProgram = "draco_decoder";
    public const int TimeoutMilliseconds = 20_000;

    /// <summary>One decoded primitive; absent attributes are null.</summary>
    public sealed record Mesh(int vertexCount, float[] positions, float[]? normals, float[]? texCoords, byte[]? colors, uint[] indices);

    /// <summary>The program cannot be run here (not installed, or not startable).</summary>
    public sealed class MissingException(string message) : Exception(message);

    /// <summary>Decodes <paramref name="stream"/>; throws <see cref="MissingException"/> without the program, <see cref="InvalidDataException"/> for a stream it refuses.</summary>
    public static Mesh Decode(ReadOnlySpan<byte> stream, string program, int maxVertices)
    {
        // The GUID gives each call its own folder, so decodes running at once cannot overwrite
        // each other's mesh.drc or mesh.ply.
        var folder = Path.Combine(Path.GetTempPath(), "henlens-draco-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var input = Path.Combine(folder, "mesh.drc");
            var output = Path.Combine(folder, "mesh.ply");
            File.WriteAllBytes(input, stream.ToArray());
            Run(program, input, output);
            // Exit code 0 alone does not prove there is a result, so the file is checked before it
            // is read.
            if (!File.Exists(output)) throw new InvalidDataException("the Draco decoder wrote nothing");
            return ReadPly(File.ReadAllBytes(output), maxVertices);
        }
        finally
        {
            // A failed clean-up is only logged: throwing from here would replace the decoded mesh,
            // or the exception already on its way out.
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Model: the Draco folder '{folder}' could not be removed: {e.Message}"); }
        }
    }

    static void Run(string program, string input, string output)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so a temporary path with spaces needs no
        // quoting.
        info.ArgumentList.Add("-i");
        info.ArgumentList.Add(input);
        info.ArgumentList.Add("-o");
        info.ArgumentList.Add(output);
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new MissingException($"'{program}' could not be started: {e.Message}");
        }
        if (process == null) throw new MissingException($"'{program}' could not be started");
        using (process)
        {
            // Both pipes are drained while the child runs. If they were read only after the wait,
            // a child that filled a pipe would block on writing and run into the timeout.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeoutMilliseconds))
            {
                try { process.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { }
                // Kill only asks for the end; waiting for it lets the child go before Decode's
                // finally deletes the folder it works in.
                process.WaitForExit();
                throw new InvalidDataException("the Draco decoder did not finish in time");
            }
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                // The program's own message goes into the exception as one line, cut to 200
                // characters.
                var said = (stderr.Result + " " + stdout.Result).Trim().ReplaceLineEndings(" ");
                throw new InvalidDataException($"the Draco decoder refused it ({process.ExitCode}): {(said.Length > 200 ? said[..200] : said)}");
            }
        }
    }

    /// <summary>
    /// A null countType marks a single value; otherwise the property is a list, with its length
    /// stored as countType and each item as type.
    /// </summary>
    sealed record Property(string name, string type, string? countType);

    /// <summary>
    /// The properties stay in header order, which is also the order of their values in the body.
    /// </summary>
    sealed record Element(string name, int count, List<Property> properties);

    /// <summary>Reads the binary little-endian PLY the decoder writes.</summary>
    public static Mesh ReadPly(byte[] ply, int maxVertices)
    {
        // The body starts right after this marker, so its position both ends the header text and
        // fixes the first offset to read.
        int end = IndexOf(ply, "end_header\n"u8);
        if (end < 0) throw new InvalidDataException("the Draco decoder's output has no header");
        var header = Encoding.ASCII.GetString(ply, 0, end).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (header.Length < 2 || header[0].Trim() != "ply" || !header[1].StartsWith("format binary_little_endian", StringComparison.Ordinal))
            throw new InvalidDataException("the Draco decoder's output is not a binary PLY");
        var elements = new List<Element>();
        foreach (var line in header.Skip(2))
        {
            // A property belongs to the element line last seen. For example, "property list uchar
            // int vertex_indices" splits into five words: w[2] is the length type, w[3] the item
            // type and w[4] the name. Lines of other shapes, such as comments, are passed over.
            var w = line.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 3 && w[0] == "element")
            {
                if (!int.TryParse(w[2], out int elementCount) || elementCount < 0) throw new InvalidDataException("a PLY element count out of range");
                elements.Add(new Element(w[1], elementCount, []));
            }
            else if (w.Length == 3 && w[0] == "property" && elements.Count > 0) elements[^1].properties.Add(new Property(w[2], w[1], null));
            else if (w.Length == 5 && w[0] == "property" && w[1] == "list" && elements.Count > 0) elements[^1].properties.Add(new Property(w[4], w[3], w[2]));
        }
        var vertex = elements.FirstOrDefault(e => e.name == "vertex") ?? throw new InvalidDataException("the Draco decoder gave no vertices");
        // Both counts come from the header and size the arrays below, so they are checked before
        // anything is allocated from them.
        if (vertex.count > maxVertices) throw new InvalidDataException($"{vertex.count} vertices, more than the {maxVertices} a model may have");
        int faceCount = elements.FirstOrDefault(e => e.name == "face")?.count ?? 0;
        if (faceCount > maxVertices * 3L) throw new InvalidDataException($"{faceCount} triangles, more than a model may have");

        int n = vertex.count;
        var columns = new Dictionary<string, float[]>();
        byte[]? colors = null;
        var indices = new List<uint>(faceCount * 3);
        float[]? texCoords = null;
        int at = end + "end_header\n".Length;
        // The body has no offsets of its own: every value must be read in header order, even one
        // that is then ignored, or all later reads would be misplaced.
        foreach (var element in elements)
        {
            for (int i = 0; i < element.count; i++)
                foreach (var p in element.properties)
                {
                    if (p.countType == null)
                    {
                        double v = Scalar(ply, ref at, p.type);
                        if (element != vertex) continue;
                        if (p.name is "red" or "green" or "blue" or "alpha")
                        {
                            // Starting at 255 leaves a vertex opaque when the file has colours but
                            // no alpha.
                            colors ??= Enumerable.Repeat((byte)255, n * 4).ToArray();
                            colors[i * 4 + (p.name switch { "red" => 0, "green" => 1, "blue" => 2, _ => 3 })] = (byte)Math.Clamp(v, 0, 255);
                        }
                        else
                        {
                            if (!columns.TryGetValue(p.name, out var column)) columns[p.name] = column = new float[n];
                            column[i] = (float)v;
                        }
                        continue;
                    }
                    int count = (int)Scalar(ply, ref at, p.countType);
                    // Checked before the array is allocated, since the length comes straight from
                    // the body.
                    if (count < 0 || count > 64) throw new InvalidDataException("a PLY list out of range");
                    var values = new double[count];
                    for (int k = 0; k < count; k++) values[k] = Scalar(ply, ref at, p.type);
                    if (element.name != "face") continue;
                    if (p.name == "vertex_indices")
                    {
                        if (count != 3) throw new InvalidDataException("a face that is not a triangle");
                        foreach (var v in values)
                        {
                            if (v < 0 || v >= n) throw new InvalidDataException("a face names a vertex that does not exist");
                            indices.Add((uint)v);
                        }
                    }
                    else if (p.name == "texcoord" && count == 6)
                    {
                        // Per face corner: every corner of one vertex carries that vertex's coordinates.
                        texCoords ??= new float[n * 2];
                        for (int k = 0; k < 3; k++)
                        {
                            // The face's three indices were just appended, so k = 0 reads
                            // indices[^3], its first corner, which takes values[0] and values[1].
                            // This needs vertex_indices to come before texcoord among the face's
                            // properties.
                            uint vertexIndex = indices[^(3 - k)];
                            texCoords[vertexIndex * 2] = (float)values[k * 2];
                            texCoords[vertexIndex * 2 + 1] = (float)values[k * 2 + 1];
                        }
                    }
                }
        }
        // Joins per-vertex columns into one array, x0 y0 z0 x1 y1 z1 for two positions, or gives
        // null if even one column is absent.
        float[]? Interleave(params string[] names)
        {
            if (!names.All(columns.ContainsKey)) return null;
            var result = new float[n * names.Length];
            for (int i = 0; i < n; i++)
                for (int c = 0; c < names.Length; c++) result[i * names.Length + c] = columns[names[c]][i];
            return result;
        }
        // Columns are created by their first value, so a vertex element with a count of zero also
        // ends here.
        var positions = Interleave("x", "y", "z") ?? throw new InvalidDataException("the Draco decoder gave no positions");
        // Coordinates from face corners win; columns named s and t, then u and v, are tried only
        // without them.
        return new Mesh(n, positions, Interleave("nx", "ny", "nz"), texCoords ?? Interleave("s", "t") ?? Interleave("u", "v"), colors, indices.ToArray());
    }

    /// <summary>
    /// Reads one little-endian value and moves the offset past it. A double holds each of the
    /// listed integer types exactly, so indices survive the trip. An unknown type is sized as 4
    /// bytes here and rejected by the second switch.
    /// </summary>
    static double Scalar(byte[] b, ref int at, string type)
    {
        int size = type switch { "char" or "uchar" or "int8" or "uint8" => 1, "short" or "ushort" or "int16" or "uint16" => 2, "double" or "float64" => 8, _ => 4 };
        if (at + size > b.Length) throw new InvalidDataException("the Draco decoder's output is cut off");
        var s = b.AsSpan(at, size);
        at += size;
        return type switch
        {
            "char" or "int8" => (sbyte)s[0],
            "uchar" or "uint8" => s[0],
            "short" or "int16" => BinaryPrimitives.ReadInt16LittleEndian(s),
            "ushort" or "uint16" => BinaryPrimitives.ReadUInt16LittleEndian(s),
            "int" or "int32" => BinaryPrimitives.ReadInt32LittleEndian(s),
            "uint" or "uint32" => BinaryPrimitives.ReadUInt32LittleEndian(s),
            "float" or "float32" => BinaryPrimitives.ReadSingleLittleEndian(s),
            "double" or "float64" => BinaryPrimitives.ReadDoubleLittleEndian(s),
            _ => throw new InvalidDataException($"a PLY property of type '{type}'"),
        };
    }

    /// <summary>
    /// Searches only the first 4096 bytes, so the whole marker must lie within them; otherwise the
    /// result is -1 and ReadPly reports a missing header.
    /// </summary>
    static int IndexOf(byte[] haystack, ReadOnlySpan<byte> needle) => haystack.AsSpan(0, Math.Min(haystack.Length, 4096)).IndexOf(needle);
}
