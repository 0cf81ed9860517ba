using System.Text.Json.Serialization;

namespace HenLens.Model;

/// <summary>
/// The last good load of one list: its ids in the order they came and the market figures its cards showed, so that
/// the list still opens, marked as saved, when the indexer cannot be reached.
/// </summary>
public sealed class SavedObjktList : IJsonOnDeserialized
{
    /// <summary>When the load ended, in UTC.</summary>
    public DateTime savedAt = DateTime.MinValue;
    /// <summary>The logged-in address the user's side of the figures belongs to.</summary>
    public string userAddress = "";
    public List<long> objkts = new();
    public List<SavedMarketFigures> figures = new();

    void IJsonOnDeserialized.OnDeserialized()
    {
        objkts ??= new List<long>();
        figures ??= new List<SavedMarketFigures>();
        figures.RemoveAll(f => f == null);
    }
}
