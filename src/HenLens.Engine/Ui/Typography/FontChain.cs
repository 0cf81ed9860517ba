namespace HenLens.Engine.Ui.Typography;

/// <summary>
/// The fonts a text falls back through, in order: DejaVu Sans first (it has the tez sign ꜩ), then the
/// Noto fonts by script, CJK, and colour emoji last. A cluster of characters takes the first font that
/// has all of them; what none has draws as the first font's box. Files load when first needed; the ones
/// missing are logged once, and the text draws from what is there.
/// </summary>
public sealed class FontChain : IDisposable
{
    public const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu";
    public const string NotoFolder = "/usr/share/fonts/truetype/noto";
    public const string NotoCjkFolder = "/usr/share/fonts/opentype/noto";

    // The scripts marketplace titles use most, first; every other Noto Sans script font follows.
    static readonly string[] LeadingScripts =
    [
        "Arabic", "Hebrew", "Devanagari", "Bengali", "Thai", "Tamil", "Telugu", "Gujarati", "Gurmukhi",
        "Kannada", "Malayalam", "Sinhala", "Khmer", "Lao", "Myanmar", "Georgian", "Armenian", "Ethiopic",
    ];

    readonly struct Candidate(string path, int index)
    {
        public readonly string path = path;
        public readonly int index = index;
    }

    readonly Candidate[] _candidates;
    readonly FontFile?[] _files;
    readonly bool[] _tried;
    readonly Dictionary<int, int> _byCodepoint = new();
    readonly Lock _gate = new();
    bool _reported;

    /// <param name="paths">font files in fallback order; "file.ttc#N" names a face of a collection</param>
    public FontChain(IEnumerable<string> paths)
    {
        _candidates = paths.Select(Parse).ToArray();
        _files = new FontFile?[_candidates.Length];
        _tried = new bool[_candidates.Length];
    }

    static Candidate Parse(string path)
    {
        int hash = path.LastIndexOf('#');
        if (hash > 0 && int.TryParse(path.AsSpan(hash + 1), out int index)) return new Candidate(path[..hash], index);
        return new Candidate(path, 0);
    }

    /// <summary>The chain of this machine's fonts for a face.</summary>
    public static FontChain ForFace(FontFace face) => new(DefaultPaths(face));

    public static IEnumerable<string> DefaultPaths(FontFace face)
    {
        bool bold = face == FontFace.Bold;
        string weight = bold ? "Bold" : "Regular";
        yield return Path.Combine(DejaVuFolder, bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var script in LeadingScripts)
        {
            var file = NotoScriptFile(script, weight);
            listed.Add(file);
            yield return file;
        }
        if (Directory.Exists(NotoFolder))
        {
            // Other scripts, in a stable order; a weight the folder lacks falls back to the regular one.
            var others = Directory.EnumerateFiles(NotoFolder, "NotoSans*-Regular.ttf")
                .Select(f => Path.GetFileName(f)["NotoSans".Length..^"-Regular.ttf".Length])
                .Where(s => s.Length > 0 && !s.Contains("Mono") && !s.Contains("Display") && !s.Contains("UI"))
                .Order(StringComparer.Ordinal);
            foreach (var script in others)
            {
                var file = NotoScriptFile(script, weight);
                if (listed.Add(file)) yield return file;
            }
        }
        yield return Path.Combine(NotoCjkFolder, bold ? "NotoSansCJK-Bold.ttc" : "NotoSansCJK-Regular.ttc");
        yield return Path.Combine(NotoFolder, "NotoColorEmoji.ttf");
    }

    static string NotoScriptFile(string script, string weight)
    {
        var file = Path.Combine(NotoFolder, $"NotoSans{script}-{weight}.ttf");
        return weight != "Regular" && !global::System.IO.File.Exists(file) ? Path.Combine(NotoFolder, $"NotoSans{script}-Regular.ttf") : file;
    }

    public int Count => _candidates.Length;

    /// <summary>The first font there is: metrics and the box for what no font has come from it.</summary>
    internal FontFile? Primary
    {
        get
        {
            for (int i = 0; i < _candidates.Length; i++)
                if (File(i) is { IsColor: false } f) return f;
            return null;
        }
    }

    internal int PrimaryIndex
    {
        get
        {
            for (int i = 0; i < _candidates.Length; i++)
                if (File(i) is { IsColor: false }) return i;
            return -1;
        }
    }

    internal FontFile? File(int i)
    {
        if (i < 0 || i >= _files.Length) return null;
        lock (_gate)
        {
            ReportMissingOnce();
            if (!_tried[i])
            {
                _tried[i] = true;
                _files[i] = FontFile.TryOpen(_candidates[i].path, _candidates[i].index);
            }
            return _files[i];
        }
    }

    void ReportMissingOnce()
    {
        if (_reported) return;
        _reported = true;
        var missing = _candidates.Where(c => !global::System.IO.File.Exists(c.path)).Select(c => c.path).Distinct().ToList();
        if (missing.Count == 0) return;
        if (missing.Count == _candidates.Length)
            Log.Error($"No font found ({string.Join(", ", missing.Take(3))}...; install fonts-dejavu-core and the Noto fonts): text draws as boxes");
        else
            Log.Warning($"Fonts missing: {string.Join(", ", missing.Select(Path.GetFileName))} (install fonts-dejavu-core, fonts-noto-core, fonts-noto-cjk, fonts-noto-color-emoji); their scripts fall back to the fonts that are there");
    }

    /// <summary>
    /// The font for one cluster (its codepoints, without the invisible joiners and selectors): the
    /// previous cluster's when it has them all and the cluster is neutral, else the first of the chain,
    /// colour fonts first for an emoji. -1 when no font has them.
    /// </summary>
    internal int Pick(ReadOnlySpan<int> codepoints, bool emoji, bool neutral, int previous)
    {
        if (codepoints.Length == 0) return previous >= 0 ? previous : PrimaryIndex;
        // A space after an emoji goes back to the text fonts: the colour font's spaces are wider.
        if (neutral && previous >= 0 && File(previous) is { IsColor: false } && HasAll(previous, codepoints)) return previous;
        bool single = codepoints.Length == 1 && !emoji;
        if (single)
        {
            lock (_gate)
                if (_byCodepoint.TryGetValue(codepoints[0], out int known)) return known;
        }
        int found = -1;
        if (emoji)
        {
            for (int i = 0; i < _candidates.Length && found < 0; i++)
                if (File(i) is { IsColor: true } && HasAll(i, codepoints)) found = i;
        }
        for (int i = 0; i < _candidates.Length && found < 0; i++)
            if (HasAll(i, codepoints)) found = i;
        if (single)
        {
            lock (_gate) _byCodepoint[codepoints[0]] = found;
        }
        return found;
    }

    bool HasAll(int i, ReadOnlySpan<int> codepoints)
    {
        var f = File(i);
        if (f == null) return false;
        foreach (int cp in codepoints)
            if (!f.Has(cp)) return false;
        return true;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var f in _files) f?.Dispose();
            Array.Clear(_files);
            Array.Clear(_tried);
        }
    }
}
