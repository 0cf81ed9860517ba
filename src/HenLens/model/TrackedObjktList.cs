using System.Text.Json.Serialization;

namespace HenLens.Model;

/// <summary>Objkt ids in the order they were added; serves the tracked, swap-alarm and cached-artifact lists.</summary>
public sealed class TrackedObjktList : IJsonOnDeserialized, IIdListRecord<int>
{
    public List<int> objkts;

    public TrackedObjktList() => objkts = new List<int>();

    public TrackedObjktList(IEnumerable<int> objkts) => this.objkts = new List<int>(objkts);

    List<int> IIdListRecord<int>.Ids => objkts;

    public bool isObjktExist(int objktId) => objkts.Contains(objktId);

    public void AddObjkt(int objktId)
    {
        if (!isObjktExist(objktId)) objkts.Add(objktId);
    }

    public void RemoveObjkt(int objktId) => objkts.Remove(objktId);

    void IJsonOnDeserialized.OnDeserialized() => objkts ??= new List<int>();
}
