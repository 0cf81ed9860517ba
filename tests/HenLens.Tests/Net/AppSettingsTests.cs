/*
 * Checks how settings are put together from built-in defaults, a JSON file, environment variables
 * and the command line, and which values are turned down. The tests write a file through the File
 * helper or use the shipped one, call AppSettings.Load, then read the result, the endpoints
 * derived from it or the log. A load also installs its result as AppSettings.Current, which other
 * classes read, so the constructor and Dispose bracket each case by clearing the log and restoring
 * the shared state.
 */
using HenLens.Testing;
using HenLens.Engine;
using HenLens.Config;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Tests.Net;

/// <summary>
/// Environment variables and AppSettings.Current belong to the whole process; xUnit does not run
/// tests of one collection at the same time, so they cannot disturb each other.
/// </summary>
[Collection(Serial.ProcessEnvironment)]
public sealed class AppSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, and field initialisers run first, so this holds
    /// the settings from before the case's own load.
    /// </summary>
    readonly AppSettings _previous = AppSettings.Current;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "henlens-settings-" + Guid.NewGuid().ToString("N"));

    public AppSettingsTests()
    {
        Directory.CreateDirectory(_dir);
        Log.WriteToStderr = false;
        Log.Clear();
    }

    public void Dispose()
    {
        AppSettings.Current = _previous;
        // Null removes the variable. A test that sets another one needs a line here, or its value
        // leaks into later loads.
        Environment.SetEnvironmentVariable("HENLENS__SITES__OBJKTNAME", null);
        Environment.SetEnvironmentVariable("HENLENS__HOSTS__AVATAR", null);
        Environment.SetEnvironmentVariable("HENLENS__HOSTS__STATUS", null);
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Within this class the name File means this method, which is why the body spells out
    /// System.IO.File. A second call in one case would overwrite the first file.
    /// </summary>
    string File(string json)
    {
        var path = Path.Combine(_dir, "settings.json");
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_shipped_file_holds_the_built_in_defaults()
    {
        var loaded = AppSettings.Load(Array.Empty<string>(), settingsFile: Path.Combine(AppContext.BaseDirectory, "settings.json"));
        var defaults = new AppSettings();
        // Going through the properties by reflection also covers a host, site or limit added
        // later.
        foreach (var p in typeof(ServiceHosts).GetProperties()) Assert.Equal(p.GetValue(defaults.Hosts), p.GetValue(loaded.Hosts));
        foreach (var p in typeof(SiteSettings).GetProperties()) Assert.Equal(p.GetValue(defaults.Sites), p.GetValue(loaded.Sites));
        foreach (var p in typeof(RequestLimits).GetProperties()) Assert.Equal(p.GetValue(defaults.Requests), p.GetValue(loaded.Requests));
        // The salt is compared with a literal, so changing the default and the shipped file
        // together still fails here.
        Assert.Equal("objkt.bid!", loaded.AuctionSalt);
        Assert.Equal(defaults.TokenContract, loaded.TokenContract);
        Assert.Equal(AppSettings.DefaultTokenContract, loaded.TokenContract);
    }

    [Fact]
    public void Environment_overrides_the_file_and_the_command_line_overrides_both()
    {
        // Avatar is set in all three sources, ObjktName in the file and the environment, and
        // Indexer in the file alone, so each level of precedence has its own witness.
        var file = File("""{"HenLens":{"Sites":{"ObjktName":"from-file"},"Hosts":{"Avatar":"https://file.test","Indexer":"https://idx.test/"}}}""");
        Environment.SetEnvironmentVariable("HENLENS__SITES__OBJKTNAME", "from-env");
        Environment.SetEnvironmentVariable("HENLENS__HOSTS__AVATAR", "https://env.test");
        // Both ways of writing a value are used, with "=" and as a separate argument. The bare
        // --headless stands before a setting: a reader that took the next argument as its value
        // would lose the avatar host.
        var s = AppSettings.Load(new[] { "--headless", "--HenLens:Hosts:Avatar=https://cli.test", "--frames", "3", "--HenLens:AuctionSalt", "salt" }, settingsFile: file);
        Assert.Same(s, AppSettings.Current);
        Assert.Equal("from-env", s.Sites.ObjktName);
        Assert.Equal("from-env", HicetnuncHelper.ObjktMarketplaceName);
        Assert.Equal("https://cli.test", s.Hosts.Avatar);
        Assert.Equal("https://idx.test", s.Hosts.Indexer);
        Assert.Equal("salt", s.AuctionSalt);
        // The file's trailing slash is dropped at loading, so adding the path does not give a
        // double slash.
        Assert.Equal("https://idx.test/v1/graphql/", GraphQlZorv.HICDEX_ENDPOINT);
    }

    /// <summary>
    /// The first row cannot be parsed at all; the second parses, but its value is not a usable
    /// address.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"HenLens":{"Hosts":{"Indexer":"not a url"}}}""")]
    public void A_broken_file_or_value_is_logged_and_the_defaults_are_used(string json)
    {
        var s = AppSettings.Load(Array.Empty<string>(), settingsFile: File(json));
        Assert.Equal(new ServiceHosts().Indexer, s.Hosts.Indexer);
        Assert.Contains(Log.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void Sandbox_hosts_replace_every_service_host_without_their_paths()
    {
        var sandbox = new ServiceHosts
        {
            Indexer = "http://127.0.0.1:1/v1/graphql/", IndexerMirror1 = "http://127.0.0.1:2/v1/graphql/", IndexerMirror2 = "http://127.0.0.1:3/v1/graphql",
            Status = "http://127.0.0.1:1/status.json", ProfileIndexer = "http://127.0.0.1:4/v1/graphql", AccountIndexer = "http://127.0.0.1:5",
            Avatar = "http://127.0.0.1:6", IpfsGateway = "http://127.0.0.1:7/ipfs/", IpfsNodeApi = "http://127.0.0.1:8/api/v0/",
        };
        var s = AppSettings.Load(Array.Empty<string>(), sandbox, settingsFile: File("{}"));
        // Cutting off the common prefix leaves the port and whatever follows it, so "7" proves
        // that "/ipfs/" was removed. The order is the one in which reflection lists the
        // properties, so adding or moving a host changes this list.
        Assert.Equal(new[] { "1", "2", "3", "1", "4", "5", "6", "7", "8" },
            typeof(ServiceHosts).GetProperties().Select(p => ((string)p.GetValue(s.Hosts)!)["http://127.0.0.1:".Length..]));
        Assert.Equal("http://127.0.0.1:3/v1/graphql", GraphQlZorv.HDNET_ENDPOINT);
        Assert.Equal("objkt.com", s.Sites.ObjktName);
    }

    public static TheoryData<string, string, string, string> StatusHosts => new()
    {
        // status host in the file, indexer on the command line, status host in the environment: the status document read
        { "", "", "", "https://api.hicdex.com/status.json" },
        { "", "https://idx.test", "", "https://idx.test/status.json" },
        { "https://status.test/", "", "", "https://status.test/status.json" },
        { "https://status.test", "https://idx.test", "", "https://status.test/status.json" },
        { "", "https://idx.test", "https://env-status.test", "https://env-status.test/status.json" },
        { "not a url", "https://idx.test", "", "https://idx.test/status.json" },
        { "https://status.test/status.json", "https://idx.test", "", "https://status.test/status.json" },
    };

    [Theory]
    [MemberData(nameof(StatusHosts))]
    public void The_status_light_follows_the_primary_indexer_unless_its_host_is_set_on_its_own(string fileStatus, string cliIndexer, string envStatus, string expected)
    {
        // An empty string in a row means that the source does not mention the setting, not that it
        // sets it to empty.
        var file = File(fileStatus == "" ? "{}" : "{\"HenLens\":{\"Hosts\":{\"Status\":\"" + fileStatus + "\"}}}");
        if (envStatus != "") Environment.SetEnvironmentVariable("HENLENS__HOSTS__STATUS", envStatus);
        var args = cliIndexer == "" ? Array.Empty<string>() : new[] { "--HenLens:Hosts:Indexer=" + cliIndexer };
        AppSettings.Load(args, settingsFile: file);
        Assert.Equal(expected, ServerStatusMonitor.HICDEX_STATUS_ENDPOINT);
    }

    /// <summary>
    /// NaN parses as a number but fails every ordering comparison, so a test for "zero or less"
    /// would let it through; the value has to be shown to be above zero.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("NaN")]
    public void A_time_limit_that_is_not_a_positive_number_is_logged_and_the_default_is_used(string value)
    {
        // The valid second limit shows that one refused value does not discard the others.
        var s = AppSettings.Load(new[] { "--HenLens:Requests:QuerySeconds=" + value, "--HenLens:Requests:ArchiveIdleSeconds=7.5" }, settingsFile: File("{}"));
        Assert.Equal(new RequestLimits().QuerySeconds, s.Requests.QuerySeconds);
        Assert.Equal(7.5, s.Requests.ArchiveIdleSeconds);
        Assert.Contains(Log.Lines, l => l.level == LogLevel.Error && l.text.StartsWith("Setting HenLens:Requests:QuerySeconds", StringComparison.Ordinal));
    }

    /// <summary>
    /// The fourth row keeps the KT1 prefix and the full 36 characters but ends in a quote and a
    /// brace, so prefix and length alone would accept it. An empty contract is logged as an error,
    /// while an absent one silently gives the default.
    /// </summary>
    public static TheoryData<string, string, bool> TokenContracts => new()
    {
        // settings file, the contract in force, whether an error was logged
        { "{}", AppSettings.DefaultTokenContract, false },
        { """{"HenLens":{"TokenContract":"KT1WzotHpMtM62egULZouUM7zDMSJTQSUnE1"}}""", "KT1WzotHpMtM62egULZouUM7zDMSJTQSUnE1", false },
        { """{"HenLens":{"TokenContract":"tz1VSUr8wwNhLAzempoch5d6hLRiTh8Cjcjb"}}""", AppSettings.DefaultTokenContract, true },
        { """{"HenLens":{"TokenContract":"KT1WzotHpMtM62egULZouUM7zDMSJTQSUn\"}"}}""", AppSettings.DefaultTokenContract, true },
        { """{"HenLens":{"TokenContract":""}}""", AppSettings.DefaultTokenContract, true },
    };

    [Theory]
    [MemberData(nameof(TokenContracts))]
    public void The_token_contract_is_a_setting_that_must_look_like_a_contract(string json, string expected, bool logged)
    {
        var s = AppSettings.Load(Array.Empty<string>(), settingsFile: File(json));
        Assert.Equal(expected, s.TokenContract);
        Assert.Equal(logged, Log.Lines.Any(l => l.level == LogLevel.Error));
    }

    [Fact]
    public void The_sandbox_names_its_own_token_contract()
    {
        var s = AppSettings.Load(Array.Empty<string>(), NetWorld.AllAt("http://127.0.0.1:9"), File("{}"), "KT1WzotHpMtM62egULZouUM7zDMSJTQSUnE1");
        Assert.Equal("KT1WzotHpMtM62egULZouUM7zDMSJTQSUnE1", s.TokenContract);
        // A bad contract given directly throws, where one from the settings file is logged and
        // replaced by the default.
        Assert.Throws<ArgumentException>(() => s.UseTokenContract("\"}) { id } #"));
    }
}
