using HenLens.Detail;
using HenLens.Engine;
using HenLens.Shell;

namespace HenLens.Tests.Detail;

/// <summary>Opens an objkt's page the way a card does and waits until it has loaded and slid in.</summary>
internal static class ObjktPages
{
    public static ObjktDataSubView Open(Player player, long id, int maxFrames = 3000, double realTimeoutSeconds = 20)
    {
        var shell = HicetnuncDataManager.Instance;
        shell.OpenObjktSubView(id);
        var page = shell.subViewStack.Peek().GetComponentInChildren<ObjktDataSubView>()!;
        Assert.True(player.RunUntil(() => page.loadsCompleted > 0 && !page.isSliding, maxFrames, realTimeoutSeconds), $"the page of objkt {id} did not load");
        return page;
    }
}
