using HenLens.Config;
using HenLens.Launch;

namespace HenLens.Testing;

internal static partial class TestHarness
{
    static partial void DropAppWorld(ref bool dropped)
    {
        AppReset.All();
        dropped = true;
    }

    // Nothing answers here: tests never reach the internet, whatever they forget to stand in for.
    static partial void AfterReset() => AppSettings.Current.UseHosts(Nowhere());

    /// <summary>Every service at a port where nothing listens.</summary>
    public static ServiceHosts Nowhere()
    {
        var hosts = new ServiceHosts();
        foreach (var p in typeof(ServiceHosts).GetProperties()) p.SetValue(hosts, "http://127.0.0.1:9");
        return hosts;
    }
}
