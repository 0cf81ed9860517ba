using HenLens.Engine;
using Microsoft.Extensions.Configuration;

namespace HenLens.Config;

/// <summary>
/// Settings of the build: hosts of the outside services, linked web sites, the auction-link salt.
/// Read from settings.json next to the executable, then HENLENS__… environment variables, then
/// --HenLens:…=value arguments; later sources win.
/// </summary>
public sealed class AppSettings
{
    public const string SectionName = "HenLens";
    public const string FileName = "settings.json";

    public ServiceHosts Hosts { get; set; } = new();
    public SiteSettings Sites { get; set; } = new();
    public RequestLimits Requests { get; set; } = new();
    /// <summary>The marketplace indexer's dialect (Indexer:Dialect).</summary>
    public IndexerSettings Indexer { get; set; } = new();

    /// <summary>The dialect the marketplace hosts are asked in.</summary>
    public IndexerDialect Dialect => Indexer.InForce;

    // What the marketplace indexer and the gateways were before the first pick in Settings, for "as started".
    (IndexerDialect dialect, string indexer, string mirror1, string mirror2)? _startedIndexer;
    (string gateway, List<string> fallbacks)? _startedGateways;

    /// <summary>
    /// Points the marketplace indexer and both mirrors at <paramref name="host"/>, asked in <paramref name="dialect"/>;
    /// false, and nothing changed, for a host that is not a web address.
    /// </summary>
    public bool UseIndexer(IndexerDialect dialect, string host)
    {
        var value = StripServicePath(host ?? "");
        if (!IsWebAddress(value)) return false;
        _startedIndexer ??= (Dialect, Hosts.Indexer, Hosts.IndexerMirror1, Hosts.IndexerMirror2);
        Hosts.Indexer = Hosts.IndexerMirror1 = Hosts.IndexerMirror2 = value;
        UseDialect(dialect);
        Log.Debug($"Marketplace indexer: {value} ({Indexer.Dialect})");
        return true;
    }

    /// <summary>Back to the indexer of the settings file and the command line.</summary>
    public void UseStartedIndexer()
    {
        if (_startedIndexer is not { } s) return;
        (Hosts.Indexer, Hosts.IndexerMirror1, Hosts.IndexerMirror2) = (s.indexer, s.mirror1, s.mirror2);
        UseDialect(s.dialect);
    }

    /// <summary>One gateway first, the other public ones as its fallbacks; null: back to those of the settings.</summary>
    public void UsePublicGateway(string? gateway)
    {
        _startedGateways ??= (Hosts.IpfsGateway, IpfsFallbackGateways.ToList());
        if (gateway == null)
        {
            Hosts.IpfsGateway = _startedGateways.Value.gateway;
            UseFallbackGateways(_startedGateways.Value.fallbacks);
            return;
        }
        Hosts.IpfsGateway = StripServicePath(gateway);
        UseFallbackGateways(IndexerPreset.PublicGateways.Where(g => g != gateway));
    }

    /// <summary>Switches the dialect in force (the command line's --indexer, the settings view).</summary>
    public void UseDialect(IndexerDialect dialect)
    {
        Indexer = new IndexerSettings { Dialect = IndexerSettings.NameOf(dialect) };
        Log.Debug($"Indexer dialect: {Indexer.Dialect}");
    }
    public string AuctionSalt { get; set; } = "objkt.bid!";
    /// <summary>
    /// The marketplace's own token contract. The objkt marketplace's tables hold tokens of every FA2 contract,
    /// so every question about objkts there also names this one.
    /// </summary>
    public string TokenContract { get; set; } = DefaultTokenContract;

    public const string DefaultTokenContract = "KT1RJ6PbjHpwc3M5rw5s2Nbmefwbuwbdxton";

    /// <summary>Gateways tried in order after <see cref="ServiceHosts.IpfsGateway"/> when it fails or is slow; none by default.</summary>
    public List<string> IpfsFallbackGateways { get; set; } = new();

    /// <summary>The settings in force; built-in defaults until <see cref="Load"/> runs.</summary>
    public static AppSettings Current { get => _currentSlot.Value; set => _currentSlot.Value = value; }
    static readonly PerPlayer<AppSettings> _currentSlot = new(() => new());

    /// <summary>
    /// Reads the three sources, makes the result <see cref="Current"/> and returns it. With
    /// <paramref name="sandboxHosts"/>, every service host is then pointed there.
    /// </summary>
    public static AppSettings Load(string[] args, ServiceHosts? sandboxHosts = null, string? settingsFile = null, string? sandboxTokenContract = null)
    {
        settingsFile ??= Path.Combine(AppContext.BaseDirectory, FileName);
        var settings = new AppSettings();
        var commandLine = ConfigArguments(args);
        try
        {
            Build(settingsFile, commandLine).GetSection(SectionName).Bind(settings);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or InvalidOperationException or IOException)
        {
            // A broken settings file must not stop the app: the other sources still apply.
            Log.Error($"Settings file {settingsFile} could not be read ({e.Message}); using the built-in defaults");
            settings = new AppSettings();
            Build(null, commandLine).GetSection(SectionName).Bind(settings);
        }
        settings.Validate();
        if (sandboxHosts != null) settings.UseHosts(sandboxHosts);
        if (sandboxTokenContract != null) settings.UseTokenContract(sandboxTokenContract);
        Current = settings;
        return settings;
    }

    /// <summary>Points every service at the given base URLs (the sandbox's); sites and salt stay.</summary>
    public void UseHosts(ServiceHosts hosts)
    {
        var h = hosts.Copy();
        foreach (var p in typeof(ServiceHosts).GetProperties())
            p.SetValue(h, StripServicePath((string)p.GetValue(h)!));
        Hosts = h;
        Log.Debug($"Service hosts: indexer {h.Indexer}, status {h.StatusHostInForce()}, mirrors {h.IndexerMirror1} {h.IndexerMirror2}, profiles {h.ProfileIndexer}, accounts {h.AccountIndexer}, avatars {h.Avatar}, ipfs {h.IpfsGateway} {h.IpfsNodeApi}");
    }

    /// <summary>The gateways in the order they are tried: the configured gateway, then the fallbacks, each once.</summary>
    public IReadOnlyList<string> IpfsGatewaysInOrder()
    {
        var list = new List<string> { Hosts.IpfsGateway };
        foreach (var g in IpfsFallbackGateways)
            if (!list.Contains(g, StringComparer.OrdinalIgnoreCase)) list.Add(g);
        return list;
    }

    /// <summary>Replaces the fallback gateways (the sandbox's second one); addresses that are not web addresses are logged and left out.</summary>
    public void UseFallbackGateways(IEnumerable<string> gateways)
    {
        IpfsFallbackGateways = gateways.ToList();
        ValidateFallbackGateways();
        Log.Debug("IPFS gateways in order: " + string.Join(", ", IpfsGatewaysInOrder()));
    }

    void ValidateFallbackGateways()
    {
        var valid = new List<string>();
        foreach (var g in IpfsFallbackGateways ?? new List<string>())
        {
            var value = StripServicePath(g ?? "");
            if (IsWebAddress(value)) valid.Add(value);
            else Log.Error($"Setting {SectionName}:IpfsFallbackGateways entry is not a web address ('{g}'); left out");
        }
        IpfsFallbackGateways = valid;
    }

    /// <summary>Names the token contract of the world the hosts serve (the sandbox's own).</summary>
    public void UseTokenContract(string contract)
    {
        TokenContract = IsContractAddress(contract) ? contract.Trim() : throw new ArgumentException($"'{contract}' is not a contract address", nameof(contract));
        Log.Debug($"Token contract: {TokenContract}");
    }

    static IConfigurationRoot Build(string? settingsFile, string[] commandLine)
    {
        var builder = new ConfigurationBuilder();
        if (settingsFile != null) builder.AddJsonFile(settingsFile, optional: true, reloadOnChange: false);
        builder.AddEnvironmentVariables();
        builder.AddCommandLine(commandLine);
        return builder.Build();
    }

    /// <summary>Only the --HenLens:… arguments; the app's own options are not settings.</summary>
    static string[] ConfigArguments(string[] args)
    {
        var picked = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--" + SectionName + ":", StringComparison.OrdinalIgnoreCase)) continue;
            picked.Add(a);
            if (!a.Contains('=') && i + 1 < args.Length) picked.Add(args[++i]);
        }
        return picked.ToArray();
    }

    void Validate()
    {
        var defaults = new ServiceHosts();
        foreach (var p in typeof(ServiceHosts).GetProperties())
        {
            var value = StripServicePath((string?)p.GetValue(Hosts) ?? "");
            // An empty status host follows the indexer.
            if (value == "" && p.Name == nameof(ServiceHosts.Status)) { p.SetValue(Hosts, value); continue; }
            // Without a node API an archive comes from the gateways' tar.
            if (value == "" && p.Name == nameof(ServiceHosts.IpfsNodeApi)) { p.SetValue(Hosts, value); continue; }
            if (!IsWebAddress(value))
            {
                var fallback = (string)p.GetValue(defaults)!;
                Log.Error($"Setting {SectionName}:Hosts:{p.Name} is not a web address ('{value}'); using {fallback}");
                value = fallback;
            }
            p.SetValue(Hosts, value);
        }
        ValidateFallbackGateways();
        AuctionSalt ??= "objkt.bid!";
        var contract = (TokenContract ?? "").Trim();
        if (!IsContractAddress(contract))
        {
            Log.Error($"Setting {SectionName}:TokenContract is not a contract address ('{contract}'); using {DefaultTokenContract}");
            contract = DefaultTokenContract;
        }
        TokenContract = contract;
        Indexer ??= new IndexerSettings();
        if (IndexerSettings.Parse(Indexer.Dialect) == null)
        {
            Log.Error($"Setting {SectionName}:Indexer:Dialect is neither {IndexerSettings.HicdexName} nor {IndexerSettings.TeztokName} ('{Indexer.Dialect}'); using {IndexerSettings.HicdexName}");
            Indexer.Dialect = IndexerSettings.HicdexName;
        }
        Sites ??= new SiteSettings();
        Requests ??= new RequestLimits();
        var limits = new RequestLimits();
        foreach (var p in typeof(RequestLimits).GetProperties())
        {
            var seconds = (double)p.GetValue(Requests)!;
            if (double.IsFinite(seconds) && seconds > 0) continue;
            var fallback = (double)p.GetValue(limits)!;
            Log.Error($"Setting {SectionName}:Requests:{p.Name} is not a positive number of seconds ({seconds}); using {fallback}");
            p.SetValue(Requests, fallback);
        }
    }

    // It goes into query text: only the shape of a KT1 address, base58 characters, nothing that could end a string.
    static bool IsContractAddress(string value) =>
        value.Length == 36 && value.StartsWith("KT1", StringComparison.Ordinal) && value.All(c => Base58.Contains(c));

    const string Base58 = "123456789ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz";

    static bool IsWebAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    static readonly string[] ServicePaths = { "/v1/graphql", "/status.json", "/ipfs", "/api/v0", "/v1/avatars", "/v1/accounts" };

    // Callers add the fixed paths themselves, so a base URL given with one would double it.
    static string StripServicePath(string url)
    {
        url = url.Trim().TrimEnd('/');
        foreach (var path in ServicePaths)
            if (url.EndsWith(path, StringComparison.OrdinalIgnoreCase)) return url[..^path.Length].TrimEnd('/');
        return url;
    }
}
