using System.Text.Json;
using HenLens.Engine;
using HenLens.Lists;
using HenLens.Net;
using HenLens.Shell;

namespace HenLens.Detail;

/// <summary>
/// One card tab of the artist page: the list pipeline over the ids the page fetched. A fresh one is made for each
/// showing of the tab, so a tab left while it loads stops with its object instead of writing into the next tab.
/// </summary>
public sealed class ArtistObjktListView : HENBaseView
{
    /// <summary>The stage name of the ids request in the load's failures.</summary>
    public const string IdsStage = "ids";

    /// <summary>Fetches the ids, then runs the common sequence; a failed fetch says so and the reload asks again.</summary>
    public Task Load(string loadingMessage, string failedMessage, Func<CancellationToken, Task<long[]>> fetchIds)
    {
        reloadList = () => Load(loadingMessage, failedMessage, fetchIds);
        // The same saved list as the address's own Collection or Creations view.
        savedListName = exportKind;
        savedListAddress = exportAddress;
        var load = Run(loadingMessage, failedMessage, fetchIds);
        StartLoad(() => load);
        return load;
    }

    async Task Run(string loadingMessage, string failedMessage, Func<CancellationToken, Task<long[]>> fetchIds)
    {
        Show(loadingMessage);
        load.ClearFailures();
        long[] ids = Array.Empty<long>();
        bool fetched = await load.RunStage(IdsStage, async () => ids = await fetchIds(DestroyToken), e => name + ": the ids could not be loaded: " + e.Message);
        if (!IsAlive) return;
        if (!fetched)
        {
            if (await VIEW_ShowSavedList()) return;
            Show(failedMessage, MessageKind.Error);
            load.MarkFinished();
            return;
        }
        await VIEW_CommonGenerateViewSequence(ids);
    }
}
