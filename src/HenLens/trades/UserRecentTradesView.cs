using HenLens.Engine;
using HenLens.Net;

namespace HenLens.Trades;

/// <summary>The logged-in address's recent trades: what it sold and what it bought.</summary>
public sealed class UserRecentTradesView : RecordListView
{
    protected override void Start() => StartLoad(() => loadUserTradesData(UserTradeQueryType.Both));

    /// <summary>The kind selector: 0 both, 1 bought, 2 sold, 3 resales of the user's creations.</summary>
    public void OnPickTradeTypeDropdown(int dropdownIndex)
    {
        if (!RecordKinds.TryTradeKind(dropdownIndex, out var kind)) return;
        ClearRecords();
        StartLoad(() => loadUserTradesData(kind));
    }

    public Task loadUserTradesData(UserTradeQueryType _type) => LoadTrades(CurrentAddress, _type);
}
