using HenLens.Engine;
using HenLens.Shell;

namespace HenLens.Lists;

/// <summary>The objkts the user tracks, as the list on the device holds them when the view starts.</summary>
public sealed class TrackedObjktsView : HENBaseView
{
    public const string EmptyNoteText = "No tracked objkts yet. Use + Track on a card to keep one here.";

    protected override void Awake()
    {
        reloadList = loadTrackedObjkts;
        savedListName = "tracked";
        emptyListNote = EmptyNoteText;
    }

    protected override void Start() => StartLoad(loadTrackedObjkts);

    Task loadTrackedObjkts() => VIEW_CommonGenerateViewSequence(GetTrackedObjkts());

    static long[] GetTrackedObjkts() => HicetnuncDataManager.Instance.GetTrackedObjktList();
}
