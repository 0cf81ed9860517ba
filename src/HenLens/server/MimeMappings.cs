/*
 * Turns a table of MIME types, each with its extensions, into a lookup map and answers which type
 * a file name gets. Load flattens the table into one entry per extension, and the caller keeps
 * that map and hands it to For with each file name. For looks only at the name, never at the
 * file's content, and has an answer for extensions the map lacks.
 */
namespace HenLens.Server;

/// <summary>File extension (with its dot, lower case) to the MIME type the artifact server answers with.</summary>
public static class MimeMappings
{
    public const string Fallback = "application/octet-stream";

    /// <summary>
    /// Keys must be written with the dot and in lower case, because For lowers the extension before
    /// an exact lookup: an entry ".PNG" would never match.
    /// </summary>
    static readonly (string type, string[] extensions)[] Table =
    [
        ("text/html", [".htm", ".html", ".shtml"]),
        ("text/css", [".css"]),
        ("application/x-javascript", [".js"]),
        // Browsers run a module script only when it comes with a JavaScript type.
        ("text/javascript", [".mjs"]),
        ("application/json", [".json"]),
        ("application/wasm", [".wasm"]),
        ("text/plain", [".txt"]),
        ("text/csv", [".csv"]),
        ("text/xml", [".xml", ".rss"]),
        ("text/mathml", [".mml"]),
        ("text/x-component", [".htc"]),
        ("image/png", [".png"]),
        ("image/jpeg", [".jpg", ".jpeg"]),
        ("image/gif", [".gif"]),
        ("image/svg+xml", [".svg"]),
        ("image/x-icon", [".ico"]),
        ("image/x-jng", [".jng"]),
        ("image/vnd.wap.wbmp", [".wbmp"]),
        ("image/webp", [".webp"]),
        ("image/avif", [".avif"]),
        ("font/woff", [".woff"]),
        ("font/woff2", [".woff2"]),
        ("font/ttf", [".ttf"]),
        ("font/otf", [".otf"]),
        ("model/gltf-binary", [".glb"]),
        ("model/gltf+json", [".gltf"]),
        ("audio/mpeg", [".mp3"]),
        ("audio/x-realaudio", [".ra"]),
        ("audio/wav", [".wav"]),
        ("audio/ogg", [".ogg"]),
        ("video/mp4", [".mp4"]),
        ("video/webm", [".webm"]),
        ("video/quicktime", [".mov"]),
        ("video/mpeg", [".mpg", ".mpeg"]),
        ("video/x-msvideo", [".avi"]),
        ("video/x-flv", [".flv"]),
        ("video/x-mng", [".mng"]),
        ("video/x-ms-wmv", [".wmv"]),
        ("video/x-ms-asf", [".asf", ".asx"]),
        ("application/pdf", [".pdf"]),
        ("application/zip", [".zip"]),
        ("application/x-rar-compressed", [".rar"]),
        ("application/java-archive", [".jar", ".war", ".ear"]),
        ("application/x-java-archive-diff", [".jardiff"]),
        ("application/x-java-jnlp-file", [".jnlp"]),
        ("application/x-x509-ca-cert", [".crt", ".der", ".pem"]),
        ("application/mac-binhex40", [".hqx"]),
        ("application/x-cocoa", [".cco"]),
        ("application/x-perl", [".pl", ".pm"]),
        ("application/x-pilot", [".pdb", ".prc"]),
        ("application/x-redhat-package-manager", [".rpm"]),
        ("application/x-makeself", [".run"]),
        ("application/x-sea", [".sea"]),
        ("application/x-stuffit", [".sit"]),
        ("application/x-shockwave-flash", [".swf"]),
        ("application/x-tcl", [".tcl", ".tk"]),
        ("application/x-xpinstall", [".xpi"]),
        (Fallback, [".bin", ".deb", ".dll", ".dmg", ".eot", ".exe", ".img", ".iso", ".msi", ".msm", ".msp"]),
    ];

    /// <summary>
    /// Builds a new dictionary on every call, so a caller can keep one for many lookups, and
    /// changing it leaves the table as it was.
    /// </summary>
    public static Dictionary<string, string> Load()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        // The indexer overwrites, so an extension listed in two rows would silently take the later
        // row's type; Add would throw instead.
        foreach (var (type, extensions) in Table)
            foreach (var ext in extensions) map[ext] = type;
        return map;
    }

    /// <summary>The type for a file name by its extension in lower case; <see cref="Fallback"/> when unlisted.</summary>
    public static string For(IReadOnlyDictionary<string, string> map, string fileName)
    {
        // Only the last extension counts: "a.min.JS" gives ".js". The invariant culture matters,
        // since Turkish casing would turn ".GIF" into a key with a dotless i that matches nothing.
        var ext = Path.GetExtension(fileName).ToLowerInvariant();
        // A name without an extension, such as "README", yields an empty key, which the table does
        // not list, and so gets the fallback.
        return map.TryGetValue(ext, out var type) ? type : Fallback;
    }
}
