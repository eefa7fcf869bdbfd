using CardTable.Server.Content;
using CardTable.Server.Records;
using CardTable.Server.Storage;

namespace CardTable.Server.Events;

/// <summary>The records a player is shown as, built from the stored player.</summary>
public static class PlayerViews
{
    /// <summary>The player's profile. Its gold is what the player is shown: the balance with the stakes of online
    /// games still running (the client takes a game's stake off by itself).</summary>
    public static PlayerProfile Profile(BackendCore core, PlayerRow p)
    {
        var k = p.Cosmetics;
        return new PlayerProfile
        {
            level = p.Level,
            xp = p.Xp,
            xpForNextLevel = core.Content.LevelStepFor(p.Level).xpForNextLevel,
            peerId = 0,
            avatarId = k.avatarId,
            frameId = k.frameId,
            charmId = k.charmId,
            cardsId = k.cardsId,
            cardFrontId = k.cardFrontId,
            cardBackId = k.cardBackId,
            playerId = p.UserId,
            emoticonPackId = k.emoticonPackId,
            fbid = p.SocialId ?? "",
            bgId = k.bgId,
            displayName = p.DisplayName,
            imageUrl = p.SocialId == null ? "" : SocialPictureUrl(core, p.SocialId),
            gold = ShownGold(p),
            appRate = false,
        };
    }

    /// <summary>The gold a player is shown, and every reply that sets the client's gold carries: the balance with
    /// the stakes of online games still running.</summary>
    public static long ShownGold(PlayerRow p) => p.Gold + p.Staked;

    public static string SocialPictureUrl(BackendCore core, string socialId)
        => new Uri(core.PublicBase, "social/" + Uri.EscapeDataString(socialId) + "/picture?width=300&height=300").ToString();

    public static Statistics CopyStats(Statistics s) => new()
    {
        gamesPlayed = s.gamesPlayed, wins = s.wins, loses = s.loses, gins = s.gins, jackpots = s.jackpots,
        maxJackpot = s.maxJackpot, goldEarned = s.goldEarned, currWinStreak = s.currWinStreak, maxWinStreak = s.maxWinStreak,
    };

    public static async Task<Inventory> InventoryAsync(BackendCore core, PlayerRow p)
    {
        var owned = await core.Store.GetInventoryAsync(p.Id).ConfigureAwait(false);
        var inv = new Inventory { items = new(), boosts = new(), rooms = new() };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in core.Content.DefaultItems)
            if (seen.Add(item.itemId ?? "")) inv.items.Add(item);
        foreach (var id in owned)
            if (seen.Add(id) && core.Content.FindItem(id) is { } item) inv.items.Add(item);
        // Only the rooms that are open to the player whatever its level: the free ones and those it bought open.
        // The menu locks a room the player's level has not reached unless the inventory lists it.
        var unlocked = await core.Store.GetUnlockedRoomsAsync(p.Id).ConfigureAwait(false);
        foreach (var room in core.Content.Rooms)
        {
            if (room.unlockPrice != 0 && !unlocked.Contains(room.roomId)) continue;
            inv.rooms.Add(new RoomItem
            {
                roomId = room.roomId,
                isUnlocked = true,
                unlockPrice = (int)Math.Min(int.MaxValue, room.unlockPrice),
            });
        }
        return inv;
    }

    /// <summary>Whether the player may show this id in the given profile field.</summary>
    public static bool MayUse(GameContent content, IReadOnlySet<string> owned, string field, string id)
    {
        if (field == nameof(PlayerProfile.avatarId)) return content.IsAvatar(id);
        int type = field switch
        {
            nameof(PlayerProfile.frameId) => 1,
            nameof(PlayerProfile.charmId) => 2,
            nameof(PlayerProfile.cardFrontId) or nameof(PlayerProfile.cardsId) => 3,
            nameof(PlayerProfile.cardBackId) => 4,
            nameof(PlayerProfile.emoticonPackId) => 5,
            nameof(PlayerProfile.bgId) => 6,
            _ => -1,
        };
        var item = content.FindItem(id);
        if (item == null || item.type != type) return false;
        return item.price == 0 || owned.Contains(id);
    }
}
