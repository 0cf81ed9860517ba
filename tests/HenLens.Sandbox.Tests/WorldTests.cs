/*
 * Tests that generated worlds are reproducible and looked after properly on disk, and that the GIF
 * encoder writes usable partial frames. Worlds are made with WorldStore.Ensure, or by a separate
 * sandbox process, below a fresh temporary folder that is deleted even when a test fails.
 * Fingerprint reduces a world to one hash, so two of them can be compared whatever folder they are
 * in.
 */
using System.Security.Cryptography;
using HenLens.Sandbox.Media;
using HenLens.Sandbox.World;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using SkiaSharp;

namespace HenLens.Sandbox.Tests;

public sealed class WorldTests
{
    /// <summary>
    /// Hashes what a world contains and not the bytes of its database file, whose page layout may
    /// differ between equal contents. Tables, rows and files are put in a fixed order first, since
    /// the hash depends on the order in which data is added.
    /// </summary>
    static string Fingerprint(string worldDir)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using (var c = new SqliteConnection($"Data Source={Path.Combine(worldDir, "world.db")};Mode=ReadOnly;Pooling=False"))
        {
            c.Open();
            var tables = new List<string>();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name";
                using var r = cmd.ExecuteReader();
                while (r.Read()) tables.Add(r.GetString(0));
            }
            foreach (var t in tables)
            {
                using var cmd = c.CreateCommand();
                // Table names can't be passed as parameters; these come from the database's own
                // schema.
                cmd.CommandText = $"SELECT * FROM \"{t}\" ORDER BY 1";
                using var r = cmd.ExecuteReader();
                while (r.Read())
                    for (var i = 0; i < r.FieldCount; i++)
                        sha.AppendData(System.Text.Encoding.UTF8.GetBytes(t + "|" + (r.IsDBNull(i) ? "∅" : r.GetValue(i)) + "\n"));
            }
        }
        // The file system promises no order, and a culture-aware sort could differ between
        // machines, so the paths are sorted by ordinal value.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(worldDir, "ipfs"), "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            // The path is taken relative to the world: the full one has the test's random folder
            // in it and would make equal worlds differ. With it in the hash, a renamed file counts
            // as a change.
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(worldDir, f)));
            sha.AppendData(File.ReadAllBytes(f));
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    [Fact]
    public void Same_seed_same_world_other_seed_other_world()
    {
        // The random suffix keeps test runs at the same time out of each other's folders.
        var root = Path.Combine(Path.GetTempPath(), "henlens-sandbox-determinism-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // Separate data folders, so that a and b can't share one stored world and compare it
            // with itself.
            var a = WorldStore.Ensure(Path.Combine(root, "a"), "tiny", 7, NullLogger.Instance);
            var b = WorldStore.Ensure(Path.Combine(root, "b"), "tiny", 7, NullLogger.Instance);
            var c = WorldStore.Ensure(Path.Combine(root, "c"), "tiny", 8, NullLogger.Instance);
            Assert.Equal(Fingerprint(a.Dir), Fingerprint(b.Dir));
            Assert.NotEqual(Fingerprint(a.Dir), Fingerprint(c.Dir));
            // named accounts do not depend on the seed
            Assert.Equal(a.World.Accounts, c.World.Accounts);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // Builds of different generators share the tests' world folder: an older world is swept, a newer one is not.
    [Fact]
    public void Making_a_world_sweeps_older_generators_worlds_and_keeps_newer_ones()
    {
        var root = Path.Combine(Path.GetTempPath(), "henlens-sandbox-versions-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The folder's name alone marks it as an older world; it is empty and is swept all the
            // same.
            var older = Path.Combine(root, $"tiny-seed3-v{WorldGenerator.Version - 1}");
            var newer = Path.Combine(root, $"tiny-seed3-v{WorldGenerator.Version + 1}");
            // Just as old but of another seed: making seed 3 must not sweep the worlds of seed 4.
            var otherSeed = Path.Combine(root, $"tiny-seed4-v{WorldGenerator.Version - 1}");
            foreach (var d in new[] { older, newer, otherSeed }) Directory.CreateDirectory(d);

            var made = WorldStore.Ensure(root, "tiny", 3, NullLogger.Instance);

            Assert.True(File.Exists(Path.Combine(made.Dir, "world.json")));
            Assert.False(Directory.Exists(older));
            Assert.True(Directory.Exists(newer));
            Assert.True(Directory.Exists(otherSeed));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Makes seed 5 once in this process and once in a child that can't find any program by name,
    /// then compares folder name and contents. The clips must therefore not depend on an encoder
    /// installed on the machine.
    /// </summary>
    [Fact]
    public async Task A_machine_without_ffmpeg_makes_the_same_world()
    {
        var root = Path.Combine(Path.GetTempPath(), "henlens-sandbox-noffmpeg-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var here = WorldStore.Ensure(Path.Combine(root, "here"), "tiny", 5, NullLogger.Instance);
            // Makes sure the comparison covers a video at all.
            Assert.Contains("videoWithSound", here.World.Objkts.Keys);
            // Started by its full path, so the useless PATH below only affects programs the child
            // would look for itself.
            var psi = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // With --list-accounts the sandbox is expected to end by itself, which the wait
            // without a time limit relies on.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "HenLens.Sandbox.dll"), "--world", "tiny", "--seed", "5", "--data-dir", Path.Combine(root, "there"), "--list-accounts" })
                psi.ArgumentList.Add(a);
            psi.Environment["PATH"] = Path.Combine(root, "no-programs");
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Read alongside standard output, because the child would hang if either pipe filled
            // up.
            var errors = p.StandardError.ReadToEndAsync();
            await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            Assert.True(p.ExitCode == 0, await errors);
            // Single also fails when the child left more than one folder, or none.
            Assert.Equal(Path.GetFileName(here.Dir), Path.GetFileName(Directory.GetDirectories(Path.Combine(root, "there")).Single()));
            Assert.Equal(Fingerprint(here.Dir), Fingerprint(Directory.GetDirectories(Path.Combine(root, "there")).Single()));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Gif_with_partial_frames_decodes_with_smaller_frame_rectangles()
    {
        var frames = Enumerable.Range(0, 4).Select(f =>
        {
            using var bmp = new SKBitmap(new SKImageInfo(32, 32, SKColorType.Rgba8888, SKAlphaType.Premul));
            bmp.Erase(SKColors.Navy);
            // A yellow square of 4 by 4 pixels that moves right by its own width: it covers x 8 to
            // 11 in frame 0 and x 20 to 23 in frame 3, so neighbouring frames differ only in a
            // small area.
            for (var y = 0; y < 4; y++) for (var x = 0; x < 4; x++) bmp.SetPixel(8 + f * 4 + x, 10 + y, SKColors.Yellow);
            return bmp.Bytes.ToArray();
        }).ToList();
        var gif = GifEncoder.Encode(32, 32, frames, 10, partialFrames: true);
        using var codec = SKCodec.Create(new MemoryStream(gif));
        Assert.Equal(4, codec.FrameCount);
        // Frame 0 has nothing to build on, so frame 1 is the first that can be cut down to the
        // changed area.
        Assert.True(codec.FrameInfo[1].FrameRect.Width < 32);
        // the last frame, composed over the earlier ones, shows the spot where it moved to
        var info = new SKImageInfo(32, 32, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var composed = new SKBitmap(info);
        // Each frame is drawn over the one before it, which the bitmap must already hold, so they
        // have to be decoded in ascending order. Frame 0 gets -1, meaning no prior frame.
        for (var i = 0; i < codec.FrameCount; i++)
            codec.GetPixels(info, composed.GetPixels(), new SKCodecOptions(i, i - 1));
        Assert.Equal(SKColors.Yellow, composed.GetPixel(8 + 3 * 4 + 1, 11));
        // Pixel (9, 11) lay in the square of frame 0 and must be navy again. Navy has a blue of
        // 128 and yellow of 0, so the range allows for palette rounding but catches a square left
        // behind.
        Assert.InRange(composed.GetPixel(9, 11).Blue, 100, 160);
    }
}
