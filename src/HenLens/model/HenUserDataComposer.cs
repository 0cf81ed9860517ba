/*
 * Builds one profile by letting four sources write into the same HenUserData in a fixed order.
 * That order decides who wins: the holder record comes first, its metadata file may overwrite it,
 * and the claims and the account then fill several fields only where they are still blank.
 * Reordering the calls would therefore change the result. A source without data does not stop the
 * run; it only clears the complete flag, which the caller gets along with the profile.
 */
using HenLens.Engine;
using HenLens.Config;
using HenLens.Net;

namespace HenLens.Model;

/// <summary>
/// Composes a profile from its four sources, asked one after another: the marketplace's holder
/// record, the metadata file it points to on IPFS, the signed-profile claims, the account indexer.
/// An earlier source wins where the rules say "only if still empty". A source whose transfer failed
/// (no data in its answer) leaves the profile incomplete: usable for the session, not to be cached.
/// </summary>
public sealed class HenUserDataComposer : IUserDataDownloader
{
    public async Task<ComposedProfile> DownloadUserData(string userAddress)
    {
        var api = HicetnuncFetchAPI.Instance ?? throw new InvalidOperationException("The indexer client is not running");
        var data = new HenUserData { address = userAddress };
        bool complete = true;

        var holderAnswer = await ProfileSourceException.Ask(ProfileSourceException.MarketplaceIndexer, api.GetUserMetadataHicdex(userAddress));
        // The &= keeps an earlier false, so a later source that answers cannot make the profile
        // complete again, while Answered still runs and logs each time.
        complete &= Answered(holderAnswer, "marketplace indexer", userAddress);
        await ReadHolder(api, holderAnswer["data"]["hic_et_nunc_holder"][0], data);

        var profileAnswer = await ProfileSourceException.Ask(ProfileSourceException.ProfileIndexer, api.GetUserMetadataTzprofile(userAddress));
        complete &= Answered(profileAnswer, "signed-profile indexer", userAddress);
        var profile = profileAnswer["data"]["tzprofiles_by_pk"];
        if (profile.IsNull) Log.Debug("NO TZPROFILE");
        else
        {
            // The second element of a claim is itself JSON held as text, so it needs a parse of
            // its own.
            foreach (var claim in profile["valid_claims"])
                ReadClaim(JsonValue.Parse(claim[1].text), data);
        }

        var account = await api.GetUserMetadataTzkt(userAddress);
        // This indexer's answer has no data object to test; a failed transfer is marked by a key
        // in the answer instead.
        if (account[HicetnuncFetchAPI.TransferFailedKey].AsBool)
        {
            Log.Warning("Account indexer did not answer for " + userAddress + "; the profile is not complete");
            complete = false;
        }
        if (account["hasMetadata"].AsBool) ReadAccount(account, data);
        else Log.Debug("No Tzkt Data");

        ProfileTextLimits.Apply(data);
        // The flag depends on the alias alone, whichever source gave it: a profile with only a
        // description does not get it.
        if (data.alias != "") data.hasMetadata = true;
        return new ComposedProfile(data, complete);
    }

    // A GraphQL answer without its data object is an error reply, not an absent record.
    static bool Answered(JsonValue answer, string source, string userAddress)
    {
        // An answer whose data object holds an empty list still counts as answered, so an address
        // without a record can give a complete profile.
        if (answer["data"].IsObject) return true;
        Log.Warning("The " + source + " gave no data for " + userAddress + "; the profile is not complete");
        return false;
    }

    static async Task ReadHolder(HicetnuncFetchAPI api, JsonValue holder, HenUserData data)
    {
        string name = holder["name"].text;
        if (name != "") data.alias = name;
        else Log.Debug("NO NAME");

        string description = holder["description"].text;
        if (description != "") data.description = description;
        else Log.Debug("NO DESC");

        var identicon = holder["metadata"]["identicon"];
        Log.Debug(ProfileTextLimits.Shorten(identicon.text, ProfileTextLimits.SingleLine));
        if (identicon.IsPresent) data.logo = identicon.text;

        Log.Debug("Load Metadata from IPFS metadata file");
        string file = holder["metadata_file"].text;
        // Without an IPFS link the marketplace's values stand. A description that the file blanks
        // can still be filled later by a BasicProfile claim or the account.
        if (HicetnuncHelper.isIpfsLink(file))
        {
            var metadata = await ProfileSourceException.Ask(ProfileSourceException.IpfsGateway, api.DownloadIpfsJsonData(file));
            // An absent key is not null: the file then clears what the marketplace gave.
            if (!metadata["description"].IsNull) data.description = metadata["description"].text;
            if (!metadata["identicon"].IsNull) data.logo = metadata["identicon"].text;
        }
    }

    static void ReadClaim(JsonValue credential, HenUserData data)
    {
        var subject = credential["credentialSubject"];
        // The second entry of the type list selects the case; claims of other types are ignored.
        switch (credential["type"][1].text)
        {
            case "BasicProfile":
                // Written without a test because no earlier source sets the site; ReadAccount
                // later fills it only if it is blank.
                data.site = subject["website"].text;
                if (data.alias == "") data.alias = subject["alias"].text;
                if (data.description == "") data.description = subject["description"].text;
                if (data.logo == "") data.logo = subject["logo"].text;
                break;
            case "DiscordVerification":
                // Strips the scheme, so "urn:discord:ann" is stored as "ann".
                data.discord = subject["sameAs"].text.Replace("urn:discord:", "", StringComparison.Ordinal);
                break;
            case "EthereumAddressControl":
                data.ethereumAddress = subject["address"].text;
                break;
            case "TwitterVerification":
                string prefix = AppSettings.Current.Sites.TwitterPrefix;
                string sameAs = subject["sameAs"].text;
                // Replace throws on an empty search string, so with no prefix configured the value
                // is kept whole.
                data.twitter = prefix == "" ? sameAs : sameAs.Replace(prefix, "", StringComparison.Ordinal);
                break;
        }
    }

    /// <summary>
    /// The fields tested for blank are those an earlier source may have filled. The others come
    /// from this source alone and are assigned directly.
    /// </summary>
    static void ReadAccount(JsonValue a, HenUserData data)
    {
        data.kind = a["kind"].text;
        data.owner = a["owner"].text;
        if (data.description == "") data.description = a["description"].text;
        if (data.alias == "") data.alias = a["alias"].text;
        if (data.logo == "") data.logo = a["logo"].text;
        if (data.site == "") data.site = a["site"].text;
        data.support = a["support"].text;
        data.email = a["email"].text;
        if (data.twitter == "") data.twitter = a["twitter"].text;
        data.telegram = a["telegram"].text;
        if (data.discord == "") data.discord = a["discord"].text;
        data.reddit = a["reddit"].text;
        data.slack = a["slack"].text;
        data.riot = a["riot"].text;
        data.github = a["github"].text;
        data.instagram = a["instagram"].text;
        data.facebook = a["facebook"].text;
    }
}
