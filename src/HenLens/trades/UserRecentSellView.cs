using HenLens.Engine;
using HenLens.Net;

namespace HenLens.Trades;

/// <summary>The sales of the logged-in address's creations, first sales and resales.</summary>
public sealed class UserRecentSellView : RecordListView
{
    protected override void Start() => StartLoad(() => loadUserTradesData(UserSellQueryType.IncludePrimary));

    /// <summary>The kind selector: 0 primary and secondary, 1 secondary only.</summary>
    public void OnPickSellTypeDropdown(int dropdownIndex)
    {
        if (!RecordKinds.TrySellKind(dropdownIndex, out var kind)) return;
        ClearRecords();
        StartLoad(() => loadUserTradesData(kind));
    }

    public Task loadUserTradesData(UserSellQueryType _type) => LoadSales(CurrentAddress, _type);
}
