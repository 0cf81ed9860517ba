using System.Text.Json;

namespace HenLens.Sandbox;

/// <summary>An account that users and tests can rely on; its address is the same in every world and seed.</summary>
public sealed record NamedAccount(string Key, string Address, string Description);

/// <summary>What a generated world holds: its named accounts, the awkward objkts and a few counts.</summary>
public sealed class SandboxWorld
{
    public string Name { get; init; } = "";
    public int Seed { get; init; }
    public int GeneratorVersion { get; init; }
    public List<NamedAccount> Accounts { get; init; } = new();
    /// <summary>Objkt ids of the deliberately awkward cases, by name (noDisplay, webpThumbnail, ...).</summary>
    public Dictionary<string, long> Objkts { get; init; } = new();
    public Dictionary<string, long> Counts { get; init; } = new();
    /// <summary>The generated world's "now"; every time is moved by (start time − this) when a host starts.</summary>
    public DateTimeOffset GeneratedNow { get; init; }
    /// <summary>The marketplace's own token contract: the fa2_id of the objkts' rows in the objkt marketplace tables.</summary>
    public string TokenContract { get; init; } = World.WorldBuilder.TokenContract;
    /// <summary>Another collection's contract whose rows share the objkt marketplace tables (demo and large worlds).</summary>
    public string ForeignContract { get; init; } = World.WorldBuilder.ForeignContract;

    public NamedAccount Account(string key) => Accounts.First(a => a.Key == key);
    public string Collector => Account("collector").Address;
    public string BigArtist => Account("bigArtist").Address;
    public string SmallArtist => Account("smallArtist").Address;
    public string EmptyAddress => Account("emptyAddress").Address;
    public string UnknownAddress => Account("unknownAddress").Address;
    /// <summary>Holds the works in awkward files (videoWithSound, mp3, transparentPng, exifOrientedJpeg, hugeGif, ...).</summary>
    public string MediaArtist => Account("mediaArtist").Address;
    public IEnumerable<NamedAccount> ProfileAccounts => Accounts.Where(a => a.Key.StartsWith("profile_", StringComparison.Ordinal));

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
    public string ToJson() => JsonSerializer.Serialize(this, Json);
    public static SandboxWorld FromJson(string json) => JsonSerializer.Deserialize<SandboxWorld>(json, Json)!;
}
