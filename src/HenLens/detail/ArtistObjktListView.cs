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
        long[] ids;
        try
        {
            ids = await fetchIds(DestroyToken);
        }
        catch (Exception e) when (e is JsonNoValueException or JsonException)
        {
            if (!IsAlive) return;
            Log.Error(name + ": the ids could not be loaded: " + e.Message);
            if (await VIEW_ShowSavedList()) return;
            Show(failedMessage, MessageKind.Error);
            load.MarkFinished();
            return;
        }
        if (!IsAlive) return;
        await VIEW_CommonGenerateViewSequence(ids);
    }
}
