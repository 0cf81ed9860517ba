using HenLens.Engine;
namespace HenLens.Shell;

/// <summary>One account of the sample world the welcome screen offers to try.</summary>
public sealed record SampleAccount(string name, string address, string description);

/// <summary>
/// The sample world's named accounts, when the app runs on it (--sandbox): the welcome screen offers each in one
/// press, so a first look needs no address at hand. Empty against the real services.
/// </summary>
public static class SampleAccounts
{
    public static IReadOnlyList<SampleAccount> Offered { get => _offeredSlot.Value; set => _offeredSlot.Value = value; }
    static readonly PerPlayer<IReadOnlyList<SampleAccount>> _offeredSlot = new(() => Array.Empty<SampleAccount>());
}
