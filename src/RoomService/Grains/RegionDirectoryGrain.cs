/*
 * Keeps one region's room list in memory, keyed by name with ordinal comparison. A RoomGrain
 * registers before it starts to exist, sends fresh listings as members or options change, and
 * removes its name on closing. Nothing is persisted, so a new activation starts empty.
 */
using Orleans;

namespace Tazun.RoomService.Grains;

[KeepAlive]
public sealed class RegionDirectoryGrain : Grain, IRegionDirectoryGrain
{
    private sealed class Entry
    {
        public required RoomListing Listing;
        /// <summary>
        /// Registration rank, not touched by Update, so a room keeps its place as its listing
        /// changes.
        /// </summary>
        public required long Order;
    }

    private readonly Dictionary<string, Entry> m_Rooms = new(StringComparer.Ordinal);
    private long m_NextOrder;

    public Task<bool> Register(RoomListing listing, int maxRooms)
    {
        // Checked before the limit: a known name succeeds even in a full region, since the count
        // does not grow.
        if (m_Rooms.TryGetValue(listing.Name, out Entry? entry))
        {
            // A room that expired without its removal reaching us yet: take the name over.
            entry.Listing = listing;
            entry.Order = m_NextOrder++;
            return Task.FromResult(true);
        }
        if (m_Rooms.Count >= maxRooms)
        {
            return Task.FromResult(false);
        }
        m_Rooms.Add(listing.Name, new Entry { Listing = listing, Order = m_NextOrder++ });
        return Task.FromResult(true);
    }

    public Task Update(RoomListing listing)
    {
        // An unknown name is ignored, so an update arriving after Remove cannot list a closed room
        // again.
        if (m_Rooms.TryGetValue(listing.Name, out Entry? entry))
        {
            entry.Listing = listing;
        }
        return Task.CompletedTask;
    }

    public Task Remove(string name)
    {
        m_Rooms.Remove(name);
        return Task.CompletedTask;
    }

    public Task<string[]> FindRandomCandidates(int count)
    {
        // Oldest first, so the rooms waiting longest fill first; a fixed order, never the map's.
        string[] names = m_Rooms.Values
            .Where(e => e.Listing.IsOpen && e.Listing.IsVisible && e.Listing.ActivePlayers < e.Listing.MaxPlayers)
            .OrderBy(e => e.Order)
            .Take(count)
            .Select(e => e.Listing.Name)
            .ToArray();
        return Task.FromResult(names);
    }

    public Task<int> Count() => Task.FromResult(m_Rooms.Count);
}
