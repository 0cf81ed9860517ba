using HenLens.Engine;

namespace HenLens.Lists;

/// <summary>
/// The pictures of a list, cards or record rows alike: cached previews read at once (one read per objkt, shared by every
/// entry of it) and let onto the screen a few a frame, then the missing ones downloaded <see cref="Downloads"/> at a
/// time, the entries nearest sight first, one download per objkt.
/// </summary>
public sealed class ThumbnailQueue
{
    /// <summary>Downloads at once: a few decode side by side, and the first ones in sight are not queued behind a hundred.</summary>
    public const int Downloads = 4;

    readonly Component _owner;
    readonly PictureUploadTurns _uploadTurns = new();

    public ThumbnailQueue(Component owner) => _owner = owner;

    /// <summary>Awaited before a read picture is shown; the pictures of the list share the frame's few uploads.</summary>
    public Task UploadTurn(CancellationToken ct) => _uploadTurns.WaitTurn(ct);

    /// <summary>
    /// Reads every objkt's cached preview at once and shares it with the other entries of that objkt. Completes when all
    /// are read, with the entries that still lack a picture (none cached), in their order.
    /// </summary>
    /// <param name="read">Shows the entry's cached preview: the texture, or null without one.</param>
    public async Task<List<T>> ShowCached<T>(IReadOnlyList<T> entries, Func<T, long> objktOf, Func<T, Task<Texture2D?>> read, Action<T, Texture2D> share)
        where T : Component
    {
        var groups = Group(entries, objktOf);
        var textures = await Task.WhenAll(groups.Select(g => ReadFirst(g, read)));
        var missing = new List<T>();
        for (int i = 0; i < groups.Count; i++)
        {
            if (textures[i] is { } texture) ShareAll(groups[i], texture, share);
            else missing.AddRange(groups[i].Where(e => e.IsAlive));
        }
        return missing;
    }

    async Task<Texture2D?> ReadFirst<T>(List<T> group, Func<T, Task<Texture2D?>> read) where T : Component
    {
        var first = group.FirstOrDefault(e => e.IsAlive);
        if (first == null) return null;
        try
        {
            return await read(first);
        }
        catch (OperationCanceledException) when (!first.IsAlive && _owner.IsAlive)
        {
            return null;
        }
    }

    /// <summary>
    /// Downloads the pictures the entries lack, <see cref="Downloads"/> at a time, picking the entry nearest sight as each
    /// download starts (so one scrolled into sight meanwhile goes first); entries of one objkt share its download.
    /// Stops when <paramref name="current"/> turns false (the page or the load was replaced).
    /// </summary>
    /// <param name="needs">Asked as its turn comes: whether the entry still lacks its picture.</param>
    /// <param name="share">Gives a later entry of the same objkt the picture the first one got; null when objkts are distinct.</param>
    public Task Download<T>(IReadOnlyList<T> entries, Func<T, long> objktOf, Func<T, bool> needs, Func<T, float> distance,
        Func<bool> current, Func<T, Task> download, Action<T, T>? share = null) where T : Component
    {
        var pending = Group(entries, objktOf);
        return Task.WhenAll(Enumerable.Range(0, Downloads).Select(_ => Walk(pending, needs, distance, current, download, share)));
    }

    async Task Walk<T>(List<List<T>> pending, Func<T, bool> needs, Func<T, float> distance, Func<bool> current,
        Func<T, Task> download, Action<T, T>? share) where T : Component
    {
        while (current() && TakeNearest(pending, distance) is { } group)
        {
            var first = group.FirstOrDefault(e => e.IsAlive && needs(e));
            if (first == null) continue;
            try
            {
                await download(first);
            }
            catch (OperationCanceledException) when (!first.IsAlive && _owner.IsAlive)
            {
                // The entry went under the walk (a page switch); the next walk takes over.
                continue;
            }
            if (share != null)
                foreach (var other in group)
                    if (!ReferenceEquals(other, first) && other.IsAlive) share(first, other);
        }
    }

    static List<T>? TakeNearest<T>(List<List<T>> pending, Func<T, float> distance) where T : Component
    {
        if (pending.Count == 0) return null;
        int best = 0;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < pending.Count; i++)
        {
            float d = pending[i].Min(distance);
            if (d < nearest) { nearest = d; best = i; }
        }
        var group = pending[best];
        pending.RemoveAt(best);
        return group;
    }

    static void ShareAll<T>(List<T> group, Texture2D texture, Action<T, Texture2D> share) where T : Component
    {
        bool first = true;
        foreach (var entry in group)
        {
            if (!entry.IsAlive) continue;
            // The first entry showed it as it was read.
            if (!first) share(entry, texture);
            first = false;
        }
    }

    static List<List<T>> Group<T>(IReadOnlyList<T> entries, Func<T, long> objktOf)
    {
        var groups = new List<List<T>>();
        var byObjkt = new Dictionary<long, List<T>>();
        foreach (var entry in entries)
        {
            long id = objktOf(entry);
            if (!byObjkt.TryGetValue(id, out var group))
            {
                group = new List<T>();
                byObjkt[id] = group;
                groups.Add(group);
            }
            group.Add(entry);
        }
        return groups;
    }
}
