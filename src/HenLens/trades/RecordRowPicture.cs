using System.Globalization;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Lists;
using HenLens.Model;

namespace HenLens.Trades;

/// <summary>What both record rows do with their objkt's title: the cached one, or a placeholder without metadata.</summary>
internal static class RecordRowPicture
{
    public const string NoMetadataTitle = ObjktCanvas.NoMetadataNote;
    public const string UnreachableTitle = ObjktCanvas.UnreachableNote;

    /// <summary>The cached title; an objkt without cached metadata gets a placeholder title and a "no image" picture. A failed
    /// request is not told as an objkt the indexer knows nothing of.</summary>
    public static bool LoadTitle(long objktId, Text? title, ObjktThumbnailImage? thumbnail, bool requestFailed)
    {
        var cacher = HicetnuncCacher.Instance;
        if (cacher.isObjktMetadataExist(objktId))
        {
            ObjktData? data = null;
            try
            {
                data = cacher.LoadObjktMetadata(objktId);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Warning("Cached metadata of objkt " + objktId + " is unreadable; its row is a placeholder: " + e.Message);
            }
            if (data != null)
            {
                if (title != null) title.text = data.objktName;
                return true;
            }
        }
        if (title != null)
        {
            title.text = "OBJKT#" + objktId.ToString(CultureInfo.InvariantCulture) + (requestFailed ? UnreachableTitle : NoMetadataTitle);
            title.color = Theme.AppTheme.MutedText;
        }
        if (thumbnail != null)
        {
            thumbnail._objktId = objktId;
            thumbnail.waitLoadingTextSet?.SetActive(false);
            thumbnail.noImageSet?.SetActive(true);
        }
        return false;
    }
}
