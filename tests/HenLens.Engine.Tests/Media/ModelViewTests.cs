/*
 * Runs ModelView in a headless player and reads the results from the view's state, from the
 * backend's recorder and from the log. Tests write a glTF binary into a temporary folder, point a
 * view at it and step frames until it has loaded or shows its refusal message. The helpers at the
 * end take a sample file apart into JSON and binary chunk, change one thing and put it together
 * again, so that a hostile file is wrong in one known way. Other tests inspect the file that
 * reached the recorded loader, which can differ from the one on disk.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using HenLens.Engine.Backends.Headless;
using HenLens.Sandbox.Media;

namespace HenLens.Engine.Tests.Media;

/// <summary>The model view on the sample world's glTF binaries and on hostile ones, headless: the projected box shows turning and zoom.</summary>
public sealed class ModelViewTests : IDisposable
{
    readonly HeadlessBackend _backend = new();
    readonly Player _player;
    readonly string _folder = Directory.CreateTempSubdirectory("henlens-model-").FullName;

    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own backend, player and folder.
    /// The log is static and outlives them: it is cleared here, or a warning left by an earlier
    /// test could satisfy Log.Contains.
    /// </summary>
    public ModelViewTests()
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

    string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Returns before anything has loaded; the caller must step the player. The default turn of 0
    /// keeps yaw still, so a test that drags or zooms measures only its own input.
    /// </summary>
    ModelView NewView(string path, float turn = 0f)
    {
        var go = new GameObject("model");
        go.transform.sizeDelta = new Vector2(600, 600);
        var view = go.AddComponent<ModelView>();
        view.turnDegreesPerSecond = turn;
        view.url = path;
        return view;
    }

    /// <summary>
    /// For files that must load. The wait also ends on the refusal message, so a refused file fails
    /// at once on the null check and does not use up the 500 frames.
    /// </summary>
    ModelView Loaded(string path, float turn = 0f)
    {
        var view = NewView(path, turn);
        Assert.True(_player.RunUntil(() => view.isLoaded || view.message == ModelView.CannotShowMessage, maxFrames: 500), "the model did not load");
        Assert.Null(view.message);
        // One more frame after the load, so that the recorder holds a frame drawn with the model
        // in it, which Outline needs.
        _player.Step();
        return view;
    }

    /// <summary>The outline of the model's projected box in the last frame.</summary>
    Rect Outline()
    {
        var items = _backend.Recorder.Items;
        // Counted before Single is called, so that a failure lists what the frame did draw. A test
        // that uses this can have only one model in view.
        Assert.True(items.Count(i => i.kind == DrawKind.Outline) == 1, string.Join("; ", items.Select(i => $"{i.kind} {i.rect} {i.text}")));
        return items.Single(i => i.kind == DrawKind.Outline).rect;
    }

    [Fact]
    public void Every_sample_world_model_passes_the_check_with_its_bounds()
    {
        // Forty seeds stand for the range of sample models. Whatever the shape, its height must
        // run from -0.5 to 0.5, to three decimals.
        for (int seed = 0; seed < 40; seed++)
        {
            var verdict = ModelViewFile.Check(Glb.Create(seed));
            Assert.True(verdict.ok, $"seed {seed}: {verdict.problem}");
            Assert.Equal(-0.5f, verdict.bounds.min.Y, 3);
            Assert.Equal(0.5f, verdict.bounds.max.Y, 3);
        }
    }

    [Fact]
    public void A_sample_model_shows_framed_inside_its_rectangle_and_turns_slowly_by_itself()
    {
        var view = Loaded(Write("a.glb", Glb.Create(3)), turn: 15f);
        var rect = view.transform.screenRect;
        var box = Outline();
        // The lower bound on the width matters as much as the edges: a model drawn as a dot would
        // also lie inside the rectangle.
        Assert.True(box.width > rect.width * 0.3f && box.xMin >= rect.xMin && box.xMax <= rect.xMax && box.yMin >= rect.yMin && box.yMax <= rect.yMax, $"{box} in {rect}");

        float before = view.yaw;
        _player.Run(120); // two seconds
        // 15° a second for two seconds is 30°, with one degree of slack on either side for frame
        // timing.
        Assert.InRange(view.yaw - before, 29f, 31f);
        Assert.Equal(1, _backend.Recorder.Models.Loaded);

        // The count of loaded models must fall back to 0, or the renderer would keep the model
        // after its view is gone. It is read after one further frame.
        Object.Destroy(view.gameObject);
        _player.Step();
        Assert.Equal(0, _backend.Recorder.Models.Loaded);
    }

    [Fact]
    public void Drag_turns_wheel_zooms_and_a_double_click_sets_it_back()
    {
        // Loaded with no turning of its own, so any change of yaw comes from the drag. The width
        // is taken now as the measure for the zoom below.
        var view = Loaded(Write("b.glb", Glb.Create(5)));
        var c = view.transform.screenRect.center;
        float width = Outline().width;

        _backend.Drag(c, c + new Vector2(100, 50));
        _player.Run(10);
        Assert.InRange(view.yaw, -360f, -30f); // turned left by about 0.4° a pixel past the drag threshold
        Assert.True(view.pitch > ModelView.StartPitch + 10f);

        _backend.Wheel(c, 2);
        _player.Run(2);
        // Each wheel step multiplies the zoom by 1.15, so two steps give 1.3225. The outline is
        // only asked to grow by a tenth, because the drag has also changed the angle the box is
        // seen from.
        Assert.Equal(1.15f * 1.15f, view.zoom, 3);
        Assert.True(Outline().width > width * 1.1f);
        // Forty more steps would bring the zoom to about 350 if nothing held it, so the exact
        // match with MaxZoom shows the limit.
        _backend.Wheel(c, 40);
        _player.Run(2);
        Assert.Equal(ModelView.MaxZoom, view.zoom);

        // Both clicks are queued without a frame between them, which makes them a double click.
        // Yaw, pitch and zoom have all been moved by now, so the reset of each one shows.
        _backend.Click(c);
        _backend.Click(c);
        _player.Run(6);
        Assert.Equal((0f, ModelView.StartPitch, 1f), (view.yaw, view.pitch, view.zoom));
    }

    [Fact]
    public void Two_clicks_far_apart_in_time_do_not_reset()
    {
        var view = Loaded(Write("c.glb", Glb.Create(6)));
        var c = view.transform.screenRect.center;
        // The zoom is moved off 1 first; without that a wrong reset could not be seen.
        _backend.Wheel(c, 2);
        _backend.Click(c);
        // 40 frames are two thirds of a second at 60 frames a second, too long a gap for a double
        // click.
        _player.Run(40);
        _backend.Click(c);
        _player.Run(4);
        Assert.NotEqual(1f, view.zoom);
    }

    /// <summary>
    /// Each value is one kind of damage. Make builds the file for it, except for Huge, which the
    /// test writes itself. A new value needs a case in Make and a row in the theory below; without
    /// a case Make returns a good model.
    /// </summary>
    public enum Hostile { BadMagic, Version1, LyingTotal, JsonPastEnd, Truncated, Huge, NotJson, BufferLongerThanBin, ViewOutsideBuffer, AccessorPastView, IndexPastVertices, OutsideUri, NodeCycle, NoMeshes, Empty, HugeTexture, NotAPicture }

    /// <summary>
    /// The text beside each kind is a piece of the warning expected in the log. It proves that the
    /// file was refused for its own damage and not by some other check on the way.
    /// </summary>
    [Theory]
    [InlineData(Hostile.BadMagic, "bad magic")]
    [InlineData(Hostile.Version1, "version 1")]
    [InlineData(Hostile.LyingTotal, "the header says")]
    [InlineData(Hostile.JsonPastEnd, "runs past the end")]
    [InlineData(Hostile.Truncated, "the header says")]
    [InlineData(Hostile.Huge, "more than the")]
    [InlineData(Hostile.NotJson, "does not parse")]
    [InlineData(Hostile.BufferLongerThanBin, "claims")]
    [InlineData(Hostile.ViewOutsideBuffer, "outside its buffer")]
    [InlineData(Hostile.AccessorPastView, "reads past its bufferView")]
    [InlineData(Hostile.IndexPastVertices, "index past its vertices")]
    [InlineData(Hostile.OutsideUri, "outside file")]
    [InlineData(Hostile.NodeCycle, "its own ancestor")]
    [InlineData(Hostile.NoMeshes, "no vertices")]
    [InlineData(Hostile.Empty, "too short")]
    [InlineData(Hostile.HugeTexture, "is 30000x30000")]
    [InlineData(Hostile.NotAPicture, "is no picture")]
    public void A_hostile_file_is_refused_before_the_loader_with_a_message_and_a_log_line(Hostile kind, string reason)
    {
        var path = Path.Combine(_folder, kind + ".glb");
        if (kind == Hostile.Huge)
        {
            using var f = File.Create(path);
            // The file starts with a good model, so its length, one byte past the limit, is the
            // only thing to refuse.
            f.Write(Glb.Create(1));
            f.SetLength(ModelViewFile.MaxFileBytes + 1); // sparse: costs no disk
        }
        else File.WriteAllBytes(path, Make(kind));

        // NewView and not Loaded, since Loaded fails on the very message this test waits for.
        var view = NewView(path);
        Assert.True(_player.RunUntil(() => view.message == ModelView.CannotShowMessage, maxFrames: 500));
        _player.Step();

        Assert.False(view.isLoaded);
        // A count of 0 together with the logged reason shows that the file was stopped by the
        // check and no model came out of the loader.
        Assert.Equal(0, _backend.Recorder.Models.Loaded);
        Assert.True(Log.Contains(reason, LogLevel.Warning), string.Join("\n", Log.Lines.Select(l => l.text)));
        Assert.Contains(ModelView.CannotShowMessage, _backend.Recorder.Texts);
    }

    /// <summary>The JSON and binary chunk of the file the renderer's loader was given.</summary>
    (JsonNode json, byte[] bin) LoaderFile()
    {
        var file = _backend.Recorder.Models.LastFile!;
        return (JsonNode.Parse(Json(file))!, Bin(file));
    }

    /// <summary>
    /// The bytes of one bufferView. A missing byteOffset counts as 0, as glTF defines it;
    /// byteLength has to be there.
    /// </summary>
    static byte[] ViewBytes(JsonNode json, byte[] bin, int view)
    {
        var v = json["bufferViews"]![view]!;
        return bin.AsSpan((int?)v["byteOffset"] ?? 0, (int)v["byteLength"]!).ToArray();
    }

    /// <summary>The sample model with a WebP picture that only the WebP extension names, as such files do.</summary>
    internal static byte[] WithWebpTexture()
    {
        using var bitmap = new SkiaSharp.SKBitmap(64, 32);
        bitmap.Erase(new SkiaSharp.SKColor(200, 40, 90));
        using var webp = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Webp, 80);
        var picture = webp.ToArray();
        Assert.Equal("RIFF", Encoding.ASCII.GetString(picture, 0, 4));
        // WithPicture adds the picture as image 0 and labels it PNG, so the type is corrected on
        // the next line. It is called again below for the binary chunk, which fits this JSON only
        // because Glb.Create gives the same bytes for the same seed.
        var json = JsonNode.Parse(Json(WithPicture(Glb.Create(2), picture)))!;
        json["images"]![0]!["mimeType"] = "image/webp";
        // The texture has no plain source, only the one inside the extension. A reader that
        // ignores the extension finds no picture here.
        json["textures"] = JsonNode.Parse("""[{"extensions":{"EXT_texture_webp":{"source":0}}}]""");
        json["materials"]![0]!["pbrMetallicRoughness"]!["baseColorTexture"] = new JsonObject { ["index"] = 0 };
        json["extensionsUsed"] = new JsonArray("EXT_texture_webp");
        json["extensionsRequired"] = new JsonArray("EXT_texture_webp");
        return Assemble(Encoding.UTF8.GetBytes(json.ToJsonString()), Bin(WithPicture(Glb.Create(2), picture)));
    }

    [Fact]
    public void A_webp_texture_reaches_the_loader_as_a_png_of_our_own_that_its_texture_names()
    {
        Loaded(Write("webp.glb", WithWebpTexture()));
        var (json, bin) = LoaderFile();
        var image = json["images"]![0]!;
        Assert.Equal("image/png", (string)image["mimeType"]!);
        using var codec = SkiaSharp.SKCodec.Create(SkiaSharp.SKData.CreateCopy(ViewBytes(json, bin, (int)image["bufferView"]!)));
        Assert.Equal(SkiaSharp.SKEncodedImageFormat.Png, codec.EncodedFormat);
        Assert.Equal((64, 32), (codec.Info.Width, codec.Info.Height));
        // The texture must now name the image in the plain way, and the next check wants the
        // extension gone from the used and required lists too, since a loader may refuse a file
        // that requires something it does not know.
        Assert.Equal(0, (int)json["textures"]![0]!["source"]!);
        Assert.DoesNotContain("webp", json.ToJsonString(), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void An_accessor_without_data_reaches_the_loader_with_zeros_to_read()
    {
        var good = Glb.Create(3);
        var json = JsonNode.Parse(Json(good))!;
        // Only the reference goes. The accessor keeps its place and count, so the primitive still
        // names it, and the bytes of its old view stay in the file.
        json["accessors"]![1]!.AsObject().Remove("bufferView"); // the normals: all zeros by the format
        Loaded(Write("no-normals.glb", Assemble(Encoding.UTF8.GetBytes(json.ToJsonString()), Bin(good))));
        var (copy, bin) = LoaderFile();
        var normals = copy["accessors"]![1]!;
        Assert.NotNull(normals["bufferView"]);
        var bytes = ViewBytes(copy, bin, (int)normals["bufferView"]!);
        // A normal is three 4-byte floats, so 12 bytes for each vertex counted.
        Assert.Equal((int)normals["count"]! * 12, bytes.Length);
        Assert.All(bytes, b => Assert.Equal(0, b));
    }

    /// <summary>A flat grid of side × side vertices, indexed with 32 bits.</summary>
    internal static byte[] Grid(int side)
    {
        var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++) { w.Write(x / (float)side - 0.5f); w.Write(y / (float)side - 0.5f); w.Write((x * 7 + y * 3) % 5 / 10f); }
        // The writer goes straight to the memory stream, so the length here is exactly the vertex
        // data, side × side × 12 bytes, and the place where the indices begin. For side 300 that
        // is 1,080,000.
        int positions = (int)bin.Length;
        int indices = 0;
        for (int y = 0; y + 1 < side; y++)
            for (int x = 0; x + 1 < side; x++)
            {
                // The corners of one cell: with side 300, x = 0 and y = 1 they are a = 300, b =
                // 301, c = 600, d = 601. The cell becomes the triangles a c b and b c d, so the
                // grid has 6 × (side - 1)² indices.
                uint a = (uint)(y * side + x), b = a + 1, c = a + (uint)side, d = c + 1;
                foreach (var i in new[] { a, c, b, b, c, d }) { w.Write(i); indices++; }
            }
        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scenes"] = JsonNode.Parse("""[{"nodes":[0]}]"""),
            ["nodes"] = JsonNode.Parse("""[{"mesh":0}]"""),
            ["meshes"] = JsonNode.Parse("""[{"primitives":[{"attributes":{"POSITION":0},"indices":1}]}]"""),
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
            ["bufferViews"] = new JsonArray(
                new JsonObject { ["buffer"] = 0, ["byteOffset"] = 0, ["byteLength"] = positions },
                new JsonObject { ["buffer"] = 0, ["byteOffset"] = positions, ["byteLength"] = bin.Length - positions }),
            ["accessors"] = new JsonArray(
                new JsonObject { ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = side * side, ["type"] = "VEC3" },
                new JsonObject { ["bufferView"] = 1, ["componentType"] = 5125, ["count"] = indices, ["type"] = "SCALAR" }),
        };
        // Floats and 32-bit indices are 4 bytes each, so the chunk already has the multiple of
        // four that Assemble expects.
        return Assemble(Encoding.UTF8.GetBytes(json.ToJsonString()), bin.ToArray());
    }

    /// <summary>Every triangle of every primitive as its three corners, in a canonical order.</summary>
    static List<string> Triangles(JsonNode json, byte[] bin, out int mostVertices, out bool wideIndices)
    {
        // Corners are compared by the bytes of their positions, not by index, because cutting a
        // mesh into pieces renumbers its vertices. Only mesh 0 is read, and its data must be
        // tightly packed from the start of each view: strides and accessor offsets are not looked
        // at.
        var result = new List<string>();
        mostVertices = 0;
        wideIndices = false;
        foreach (var p in json["meshes"]![0]!["primitives"]!.AsArray())
        {
            var pos = json["accessors"]![(int)p!["attributes"]!["POSITION"]!]!;
            var idx = json["accessors"]![(int)p["indices"]!]!;
            mostVertices = Math.Max(mostVertices, (int)pos["count"]!);
            // 5125 is the glTF code for 32-bit indices; anything else is read as 16-bit, so the
            // method does not suit 8-bit ones.
            int size = (int)idx["componentType"]! == 5125 ? 4 : 2;
            wideIndices |= size == 4;
            var pb = ViewBytes(json, bin, (int)pos["bufferView"]!);
            var ib = ViewBytes(json, bin, (int)idx["bufferView"]!);
            string Corner(int k)
            {
                int v = size == 4 ? (int)BinaryPrimitives.ReadUInt32LittleEndian(ib.AsSpan(k * 4)) : BinaryPrimitives.ReadUInt16LittleEndian(ib.AsSpan(k * 2));
                return Convert.ToHexString(pb, v * 12, 12);
            }
            // Sorting the three corners makes the result independent of which corner comes first.
            // It also drops the winding, so the lists tell which triangles exist and not which way
            // they face.
            for (int t = 0; t < (int)idx["count"]!; t += 3) result.Add(string.Join("|", new[] { Corner(t), Corner(t + 1), Corner(t + 2) }.Order()));
        }
        // The final sort removes the order of the pieces. Duplicates stay in the list, so a
        // triangle lost or written twice shows in the comparison.
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    [Fact]
    public void A_mesh_of_more_vertices_than_16_bit_indices_reach_comes_to_the_loader_cut_into_pieces_with_every_triangle()
    {
        var file = Grid(300); // 90,000 vertices
        Loaded(Write("grid.glb", file));
        var before = Triangles(JsonNode.Parse(Json(file))!, Bin(file), out int vertices, out _);
        Assert.Equal(90_000, vertices);
        var (json, bin) = LoaderFile();
        var after = Triangles(json, bin, out int most, out bool wide);
        // 16 bits reach 65,536 vertices at most, so 90,000 need two pieces or more, each within
        // the limit and with narrow indices.
        Assert.InRange(most, 1, ModelViewLoaderFile.MaxPieceVertices);
        Assert.False(wide);
        Assert.True(json["meshes"]![0]!["primitives"]!.AsArray().Count >= 2);
        Assert.Equal(before, after);
    }

    [Fact]
    public void A_model_that_could_not_be_loaded_is_not_tried_again_until_the_file_changes()
    {
        var models = _backend.Recorder.Models;
        var path = Write("refused.glb", Glb.Create(4));
        string? markWhileLoading = null;
        // The hook runs inside the recorded load call, the only moment at which the mark for a
        // load in progress can be seen.
        models.WhileLoading = p => markWhileLoading = ModelViewFailures.Remembered(path);
        models.RefuseWith = "the loader choked";
        var first = NewView(path);
        Assert.True(_player.RunUntil(() => first.message == ModelView.CannotShowMessage, maxFrames: 500));
        // While the native loader runs the file is marked, so a crash in it is remembered too.
        Assert.Equal(ModelViewFailures.LoaderDidNotReturn, markWhileLoading);
        Assert.Equal(1, models.LoadCalls);

        // The loader would accept the file from here on, so only the remembered failure can refuse
        // the second view. LoadCalls staying at 1 shows that the loader was not asked.
        models.RefuseWith = null;
        var again = NewView(path);
        Assert.True(_player.RunUntil(() => again.message == ModelView.CannotShowMessage, maxFrames: 500));
        Assert.Equal(1, models.LoadCalls);
        Assert.True(Log.Contains("could not be shown before", LogLevel.Warning));

        // A new file under that name (downloaded again) is tried, and once shown is no longer marked.
        File.WriteAllBytes(path, Glb.Create(5));
        // The write time is pushed a minute ahead, so that the new file differs from the refused
        // one in its time even if both were written within one tick of the file system's clock.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        Loaded(path);
        Assert.Equal(2, models.LoadCalls);
        Assert.Null(ModelViewFailures.Remembered(path));
        // The mark lives in a file beside the model, named with the suffix; a load that succeeds
        // must take it away.
        Assert.False(File.Exists(path + ModelViewFailures.Suffix));
    }

    /// <summary>
    /// Works in two stages: damage to the container is patched into the raw bytes, damage to the
    /// content is made in the JSON, and the file is then rebuilt with correct lengths. This way a
    /// bad content case gets past the container checks to the one it is meant for.
    /// </summary>
    static byte[] Make(Hostile kind)
    {
        var good = Glb.Create(2);
        switch (kind)
        {
            case Hostile.BadMagic: return Patch(good, 0, 0x12345678);
            case Hostile.Version1: return Patch(good, 4, 1);
            case Hostile.LyingTotal: return Patch(good, 8, (uint)good.Length + 400);
            // The total length stays true and only the JSON chunk claims 1,048,576 bytes, so the
            // check of the total cannot be the one that refuses.
            case Hostile.JsonPastEnd: return Patch(good, 12, 0x100000);
            case Hostile.Truncated: return good[..(good.Length * 2 / 3)];
            case Hostile.Empty: return [];
            case Hostile.NotJson: return Assemble(Encoding.UTF8.GetBytes("{\"asset\": [1, 2,"), Bin(good));
        }
        var json = JsonNode.Parse(Json(good))!;
        switch (kind)
        {
            case Hostile.BufferLongerThanBin: json["buffers"]![0]!["byteLength"] = 1 << 30; break;
            case Hostile.ViewOutsideBuffer: json["bufferViews"]![1]!["byteOffset"] = 100000; break;
            case Hostile.AccessorPastView: json["accessors"]![0]!["count"] = 5000; break;
            case Hostile.OutsideUri: json["buffers"]![0]!["uri"] = "../../../etc/passwd"; break;
            // Node 0 has child 1 and node 1 has child 0; code that walks down the children without
            // a guard would never end.
            case Hostile.NodeCycle: json["nodes"] = JsonNode.Parse("""[{"mesh":0,"children":[1]},{"children":[0]}]"""); break;
            // The nodes are replaced as well, because a node still naming mesh 0 would be a
            // different error.
            case Hostile.NoMeshes: json["meshes"] = new JsonArray(); json["nodes"] = JsonNode.Parse("[{}]"); break;
            case Hostile.IndexPastVertices: return IndexPast(good);
            case Hostile.HugeTexture: return WithPicture(good, PngHeader(30000, 30000));
            case Hostile.NotAPicture: return WithPicture(good, Encoding.ASCII.GetBytes("no picture here, only words"));
        }
        return Assemble(Encoding.UTF8.GetBytes(json.ToJsonString()), Bin(good));
    }

    /// <summary>The first index of the sample prism set to a vertex it does not have.</summary>
    static byte[] IndexPast(byte[] good)
    {
        var json = JsonNode.Parse(Json(good))!;
        // View 2 holds the 16-bit indices of the sample. 60000 fits in 16 bits but is far beyond
        // the prism's vertices.
        int offset = (int)json["bufferViews"]![2]!["byteOffset"]!;
        var bin = Bin(good);
        BinaryPrimitives.WriteUInt16LittleEndian(bin.AsSpan(offset), 60000);
        return Assemble(Encoding.UTF8.GetBytes(json.ToJsonString()), bin);
    }

    /// <summary>The sample model with a picture in its binary chunk.</summary>
    static byte[] WithPicture(byte[] good, byte[] picture)
    {
        var json = JsonNode.Parse(Json(good))!;
        var bin = Bin(good);
        // The picture goes behind the existing binary data, so the offsets already in the file
        // stay valid.
        json["bufferViews"]!.AsArray().Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = picture.Length });
        // The new view is taken to be number 3, so the model handed in must have exactly three
        // views.
        json["images"] = new JsonArray(new JsonObject { ["bufferView"] = 3, ["mimeType"] = "image/png" });
        var all = bin.Concat(picture).ToList();
        while (all.Count % 4 != 0) all.Add(0);
        // Set after the padding, so that the buffer's length matches the chunk. The view keeps the
        // unpadded length of the picture.
        json["buffers"]![0]!["byteLength"] = all.Count;
        return Assemble(Encoding.UTF8.GetBytes(json.ToJsonString()), all.ToArray());
    }

    /// <summary>A PNG signature and header claiming a size, with no picture data behind it.</summary>
    static byte[] PngHeader(int width, int height)
    {
        // Four bytes of chunk type and 13 of header data, so each field sits 4 further on than its
        // place in the data. The bytes not set stay 0.
        var ihdr = new byte[17];
        Encoding.ASCII.GetBytes("IHDR").CopyTo(ihdr, 0);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(8), height);
        ihdr[12] = 8; ihdr[13] = 6; // 8-bit RGBA
        var png = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        Chunk(png, ihdr);
        Chunk(png, [.. Encoding.ASCII.GetBytes("IDAT"), 0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]);
        Chunk(png, Encoding.ASCII.GetBytes("IEND"));
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: length, type with data, checksum. The array must begin with the four
    /// type letters. The length leaves them out, so the 17 bytes of IHDR are written as 13, while
    /// the checksum covers them.
    /// </summary>
    static void Chunk(List<byte> png, byte[] typeAndData)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, typeAndData.Length - 4);
        png.AddRange(length);
        png.AddRange(typeAndData);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typeAndData));
        png.AddRange(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table. With a wrong checksum a
    /// decoder could reject the header for that, and the claimed size would go untested.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// Overwrites four bytes, low byte first as glTF binaries store them, in a copy, so the
    /// caller's array stays good.
    /// </summary>
    static byte[] Patch(byte[] b, int at, uint value)
    {
        var copy = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>
    /// The JSON text begins at 20, after the 12-byte file header and the 8-byte chunk header; its
    /// length is at 12. Padding spaces come along, which the parser ignores.
    /// </summary>
    static string Json(byte[] glb) => Encoding.UTF8.GetString(glb, 20, (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12)));

    static byte[] Bin(byte[] glb)
    {
        // Where the JSON chunk ends and the header of the binary chunk begins. That chunk must
        // come directly after the JSON, as Assemble writes it.
        int at = 20 + (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(at));
        return glb.AsSpan(at + 8, length).ToArray();
    }

    /// <summary>
    /// Pads the JSON with spaces to a multiple of four, but not the binary chunk, which the caller
    /// must hand over already padded. The total is 28 bytes of headers plus both chunks.
    /// </summary>
    static byte[] Assemble(byte[] json, byte[] bin)
    {
        while (json.Length % 4 != 0) json = [.. json, (byte)' '];
        var o = new MemoryStream();
        var w = new BinaryWriter(o);
        w.Write(0x46546C67u); w.Write(2u); w.Write((uint)(12 + 8 + json.Length + 8 + bin.Length));
        w.Write((uint)json.Length); w.Write(0x4E4F534Au); w.Write(json);
        w.Write((uint)bin.Length); w.Write(0x004E4942u); w.Write(bin);
        return o.ToArray();
    }
}
