using HenLens.Engine;
using HenLens.Shell;

namespace HenLens.Lists;

/// <summary>The objkts with a swap alarm, as the list on the device holds them when the view starts.</summary>
public sealed class SwapAlarmObjktsView : HENBaseView
{
    public const string EmptyNoteText = "No swap alarms yet. Use the bell on a card to be told when that objkt is listed.";

    protected override void Awake()
    {
        reloadList = loadAlarmedList;
        savedListName = "swapAlarms";
        emptyListNote = EmptyNoteText;
    }

    protected override void Start() => StartLoad(loadAlarmedList);

    Task loadAlarmedList() => VIEW_CommonGenerateViewSequence(GetAlarmedObjkts());

    static long[] GetAlarmedObjkts() => HicetnuncDataManager.Instance.GetSwapAlarmObjktList();
}
