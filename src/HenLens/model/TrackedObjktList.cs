/*
 * Keeps a duplicate-free list of ids as long as they enter through AddObjkt; the constructor and
 * the Ids view do not check.
 */
using System.Text.Json.Serialization;

namespace HenLens.Model;

/// <summary>Objkt ids in the order they were added; serves the tracked, swap-alarm and cached-artifact lists.</summary>
public sealed class TrackedObjktList : IJsonOnDeserialized, IIdListRecord<long>
{
    public List<long> objkts;

    public TrackedObjktList() => objkts = new List<long>();

    public TrackedObjktList(IEnumerable<long> objkts) => this.objkts = new List<long>(objkts);

    List<long> IIdListRecord<long>.Ids => objkts;

    public bool isObjktExist(long objktId) => objkts.Contains(objktId);

    public void AddObjkt(long objktId)
    {
        if (!isObjktExist(objktId)) objkts.Add(objktId);
    }

    public void RemoveObjkt(long objktId) => objkts.Remove(objktId);

    /// <summary>
    /// A JSON null replaces the list the constructor made, and the methods above would then throw
    /// on it.
    /// </summary>
    void IJsonOnDeserialized.OnDeserialized() => objkts ??= new List<long>();
}
