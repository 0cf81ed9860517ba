namespace HenLens.Model;

/// <summary>A persisted record that is one list of ids, in the order they were added.</summary>
public interface IIdListRecord<TId>
{
    List<TId> Ids { get; }
}
