using System.Globalization;
using CardTable.Server.Content;
using CardTable.Server.Events;
using CardTable.Server.Storage;

namespace CardTable.Server.Economy;

/// <summary>What players buy with gold from the server: cosmetic items of the catalogue and rooms bought open
/// before their level. The price is the content's; an item or room is paid for once.</summary>
public static class Shop
{
    /// <summary>BUY_ITEM: an item of the catalogue the player does not own, once its level reaches the item's; too
    /// little gold is the ordinary reply "gold".</summary>
    public static async Task<ItemBuyInfo> BuyItemAsync(EventContext ctx, string itemId)
    {
        var core = ctx.Core;
        // The id only ever names a catalogue entry: it is looked up, never turned into a path.
        var item = ContentChecks.IsPlainId(itemId) ? core.Content.FindItem(itemId) : null;
        if (item == null || item.isLocked) throw Refuse("UNKNOWN_ITEM", "purchase of an item not in the catalogue");
        var p = await ctx.PlayerAsync().ConfigureAwait(false);
        var owned = await core.Store.GetInventoryAsync(p.Id).ConfigureAwait(false);
        if (item.price <= 0 || owned.Contains(itemId, StringComparer.Ordinal)) throw Refuse("ALREADY_OWNED", "purchase of an item the player owns");
        if (p.Level < item.levelUnlock) throw Refuse("LEVEL_LOCKED", "purchase of an item above the player's level");

        var after = await ctx.Wallet.TrySpendAsync(item.price, "item_buy", "item:" + itemId, new PlayerChange { AddItems = { itemId } })
            .ConfigureAwait(false);
        var shown = after ?? p;
        return new ItemBuyInfo
        {
            result = after == null ? "gold" : "success",
            inventory = await PlayerViews.InventoryAsync(core, shown).ConfigureAwait(false),
            profile = PlayerViews.Profile(core, shown),
        };
    }

    /// <summary>UNLOCK_ROOM: a room the player's level has not reached, bought open for its price; too little gold is
    /// the ordinary reply with <c>result</c> false.</summary>
    public static async Task<RoomUnlock> UnlockRoomAsync(EventContext ctx, long roomId)
    {
        var core = ctx.Core;
        var room = roomId is >= int.MinValue and <= int.MaxValue ? core.Content.FindRoom((int)roomId) : null;
        if (room == null) throw Refuse("UNKNOWN_ROOM", "unlock of a room that does not exist");
        var p = await ctx.PlayerAsync().ConfigureAwait(false);
        var unlocked = await core.Store.GetUnlockedRoomsAsync(p.Id).ConfigureAwait(false);
        if (room.unlockPrice <= 0 || p.Level >= room.unlockLevel || unlocked.Contains(room.roomId))
            throw Refuse("ROOM_OPEN", "unlock of a room open to the player");

        var after = await ctx.Wallet.TrySpendAsync(room.unlockPrice, "room_unlock", "room:" + room.roomId.ToString(CultureInfo.InvariantCulture),
            new PlayerChange { UnlockRooms = { room.roomId } }).ConfigureAwait(false);
        var inventory = await PlayerViews.InventoryAsync(core, after ?? p).ConfigureAwait(false);
        return new RoomUnlock { rooms = inventory.rooms, result = after != null, newGold = PlayerViews.ShownGold(after ?? p) };
    }

    static RequestRefused Refuse(string cause, string log) => new(Errors.Cause(cause), log);
}
