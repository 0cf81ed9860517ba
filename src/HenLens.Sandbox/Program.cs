/*
 * Runs the sandbox from the command line. Options are read first, and help, the torus export and
 * an unknown option end the run before a host starts. Otherwise the host is started, and the
 * program either lists the world's accounts and exits, or prints the service addresses and waits
 * for a signal.
 */
using System.Globalization;
using HenLens.Sandbox;
using Microsoft.Extensions.Logging;

var options = new SandboxOptions();
var listAccounts = false;
for (var i = 0; i < args.Length; i++)
{
    // Moves i on to the value, so the loop does not read it as an option. When nothing follows, i
    // stays put and the message names the option.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--world": options.World = Value(); break;
        case "--seed": options.Seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--data-dir": options.DataDir = Value(); break;
        case "--living-market": options.LivingMarket = true; break;
        case "--market-interval": options.MarketIntervalSeconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--following-market": options.FollowingMarket = true; break;
        case "--following-interval": options.FollowingIntervalSeconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--base-port": options.BasePort = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--list-accounts": listAccounts = true; break;
        // Acts as soon as it is reached: options after it are not read.
        case "--write-torus":
            // The source of the compressed sample models (Media/Models/make-models.sh).
            File.WriteAllBytes(Value(), HenLens.Sandbox.Media.Glb.Torus(9300));
            return 0;
        case "--help" or "-h":
            Console.WriteLine("usage: HenLens.Sandbox [--world demo|large|tiny] [--seed N] [--data-dir DIR] [--living-market] [--market-interval SECONDS] [--following-market] [--following-interval SECONDS] [--base-port PORT] [--list-accounts] [--write-torus FILE]");
            return 0;
        default:
            Console.Error.WriteLine($"unknown option {args[i]} (try --help)");
            return 2;
    }
}

// Declared before the host and so disposed after it, which keeps logging available while the host
// shuts down.
using var loggers = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Information)
    .AddFilter("Microsoft", LogLevel.Warning));
options.LoggerFactory = loggers;
await using var host = await SandboxHost.StartAsync(options);

// The accounts come from the running host, so listing them needs a full start; returning disposes
// it again.
if (listAccounts)
{
    foreach (var a in host.World.Accounts)
        Console.WriteLine($"{a.Key,-16} {a.Address}  {a.Description}");
    return 0;
}

var u = host.Urls;
Console.WriteLine($"world {host.World.Name}, seed {host.World.Seed}");
Console.WriteLine($"indexer          {u.Indexer}");
Console.WriteLine($"indexer mirror 1 {u.IndexerMirror1}");
Console.WriteLine($"indexer mirror 2 {u.IndexerMirror2}");
Console.WriteLine($"status           {u.Status}");
Console.WriteLine($"profile indexer  {u.ProfileIndexer}");
Console.WriteLine($"account indexer  {u.AccountIndexer}");
Console.WriteLine($"avatars          {u.Avatar}");
Console.WriteLine($"ipfs gateway     {u.IpfsGateway}");
Console.WriteLine($"second gateway   {u.IpfsGateway2}");
Console.WriteLine($"ipfs node api    {u.IpfsNodeApi}");
Console.WriteLine($"teztok           {u.TezTok}");
Console.WriteLine($"admin            {u.Admin}");
Console.WriteLine("Ctrl+C stops.");
// Either signal may complete this, even repeatedly, hence TrySetResult.
var done = new TaskCompletionSource();
// Cancel suppresses the default termination, so that the main flow resumes and disposes the host.
using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; done.TrySetResult(); });
using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
await done.Task;
return 0;
