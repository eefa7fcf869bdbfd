using CardTable.Game.State;

namespace CardTable.Game.Social;

/// <summary>What a slot of an item grid shows.</summary>
public enum SlotState
{
    /// <summary>No item for the slot: button off, padlock.</summary>
    Empty,
    /// <summary>Owned and in use: "IN USE", no button picture.</summary>
    InUse,
    /// <summary>Owned: "USE" on the blue button.</summary>
    Owned,
    /// <summary>Not owned, the player's level below the item's: price and level lock, button off.</summary>
    LevelLocked,
    /// <summary>Not owned and unlocked: price, the button buys.</summary>
    Buyable,
}

/// <summary>One kind of cosmetic item: its tab, catalogue, picture, the profile field of the item in use, the
/// screen's category index, the backend's item type and the word of its analytics event.</summary>
public sealed record ItemKind(
    string Name, int Tab, int Category, int ItemType, string AnalyticsWord, string PicturePrefix,
    Func<UltimateController, List<Item>> Catalogue, Func<PlayerProfile, string?> InUse, Action<PlayerProfile, string?> Use)
{
    /// <summary>The resource path of an item's picture (frames go through the frame helper, which uses the same path).</summary>
    public string Picture(string? itemId) => PicturePrefix + itemId;
}

/// <summary>The six kinds of cosmetic item and the state of a grid slot.</summary>
public static class ProfileCatalog
{
    public static readonly ItemKind Frame = new("frame", 2, 0, 1, "Frame", "Profile/Frames/", s => s.allFrames, p => p.frameId, (p, v) => p.frameId = v);
    public static readonly ItemKind Charm = new("charm", 3, 1, 2, "Charm", "Profile/Charms/", s => s.allCharms, p => p.charmId, (p, v) => p.charmId = v);
    public static readonly ItemKind Emoticon = new("emoticon pack", 4, 2, 5, "Emoticon", "Profile/Emojis/", s => s.allEmoticons, p => p.emoticonPackId, (p, v) => p.emoticonPackId = v);
    public static readonly ItemKind CardFront = new("card front", 5, 3, 3, "CardFront", "Profile/CardFronts/", s => s.allCardFronts, p => p.cardFrontId, (p, v) => p.cardFrontId = v);
    public static readonly ItemKind CardBack = new("card back", 5, 4, 4, "CardBack", "Profile/CardBacks/", s => s.allCardBacks, p => p.cardBackId, (p, v) => p.cardBackId = v);
    public static readonly ItemKind Background = new("background", 6, 6, 6, "Bg", "Backgrounds/", s => s.allBgs, p => p.bgId, (p, v) => p.bgId = v);

    public static readonly IReadOnlyList<ItemKind> Kinds = new[] { Frame, Charm, Emoticon, CardFront, CardBack, Background };

    /// <summary>The kind of a category index; null for 5 and any other index without a kind.</summary>
    public static ItemKind? ByCategory(int category) => Kinds.FirstOrDefault(k => k.Category == category);

    /// <summary>Whether the inventory holds an item with that id.</summary>
    public static bool ContainItem(Inventory? inventory, string? itemId)
        => itemId != null && inventory?.items != null && inventory.items.Any(i => i != null && i.itemId == itemId);

    /// <summary>The state of a slot that shows <paramref name="item"/> (null past the catalogue's end).</summary>
    public static SlotState State(Item? item, Inventory? inventory, string? inUseId, int level)
    {
        if (item == null) return SlotState.Empty;
        if (ContainItem(inventory, item.itemId)) return item.itemId == inUseId ? SlotState.InUse : SlotState.Owned;
        return level < item.levelUnlock ? SlotState.LevelLocked : SlotState.Buyable;
    }

    /// <summary>The question before a purchase: the price in gold-text form with a spaced suffix, never less a pending level-up bonus.</summary>
    public static string BuyQuestion(long price) => "Do you want to buy this item to " + PriceText(price) + " gold";

    /// <summary>A price in the gold-text form: "N0" below 1000, else "##.###" of thousands, millions, billions or trillions and " K", " M", " B" or " T".</summary>
    public static string PriceText(long price)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        float a = price;
        if (a >= 1e12f) return (a / 1e12f).ToString("##.###", c) + " T";
        if (a >= 1e9f) return (a / 1e9f).ToString("##.###", c) + " B";
        if (a >= 1e6f) return (a / 1e6f).ToString("##.###", c) + " M";
        if (a >= 1000f) return (a / 1000f).ToString("##.###", c) + " K";
        return price.ToString("N0", c);
    }

    /// <summary>The text of a level lock.</summary>
    public static string LevelLockText(int levelUnlock) => "Unlocks at Level " + levelUnlock.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
