using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.State;

namespace CardTable.Game.Social;

/// <summary>One slot of an item grid on the profile screen.</summary>
public sealed class ProfileMenuItem : MonoBehaviour
{
    /// <summary>The item's picture, and the player's picture inside a frame slot.</summary>
    public Image? Image, Avatar;
    public Image? ButtonImage;
    public Button? Button;
    public Text? GoldText, StatusText, LevelUnlockText;
    /// <summary>The padlock of a slot without an item, the price group and the level lock.</summary>
    public GameObject? Lock, Gold, LevelLock;
    /// <summary>The preview button of an emoticon or card-front slot, shown while the slot holds an item.</summary>
    public GameObject? Preview;
}

/// <summary>
/// The profile screen: the player's statistics and six tabs of cosmetic items (frames, charms, emoticon packs,
/// card fronts and backs, backgrounds). An owned item can be put in use, any other bought with gold once the
/// player's level allows it; what is in use is saved with the profile.
/// </summary>
public sealed class ProfileMenuController : MonoBehaviour
{
    public MainMenuController? mainMenuController;
    public Image? profileMenuFrame, profileMenuCharm;
    public Text? profileMenuBalance;

    // ----- tab panels and their scroll contents -----
    public GameObject? profilMenuStats, profileMenuFrames, profileMenuCharms, profileMenuEmojis, profileMenuCards, profileMenuBgs;
    public RectTransform? profileMenuFrameScrollContent, profileMenuCharmScrollContent, profileMenuEmojiScrollContent,
        profileMenuCardScrollContent, profileMenuBackgroundScrollContent;

    // ----- the grids, one entry per slot -----
    public List<ProfileMenuItem> Frames = new(), Charms = new(), Emojis = new(), CardFronts = new(), CardBacks = new(), Bakcgrounds = new();

    /// <summary>The preview pop-up: child 1 the emoticon preview, child 2 the card preview.</summary>
    public GameObject? PreviewPopup;
    public Image? PreviewEmojiItem1, PreviewEmojiItem2, PreviewEmojiItem3, PreviewEmojiItem4;
    public Image? PreviewCardItem1, PreviewCardItem2, PreviewCardItem3, PreviewCardItem4;

    /// <summary>The button picture of an owned item not in use, and of the item in use.</summary>
    public Sprite? BlueButtonImage, NoImage;

    /// <summary>The record of the last save.</summary>
    public PreferenceSaveLoadClass saveItem = new();
    /// <summary>The item of the last purchase question.</summary>
    public string buyitemId = "";
    public int buytype, buyid;

    public const string InUseText = "IN USE", UseText = "USE";
    /// <summary>Seconds a grid jump takes.</summary>
    public const float JumpTime = 0.5f;

    static UltimateController? State => UltimateController.Instance;

    MainMenuController? Menu => mainMenuController != null ? mainMenuController : mainMenuController = GetComponent<MainMenuController>();

    /// <summary>The grid of a category index.</summary>
    public List<ProfileMenuItem>? Grid(int category) => category switch
    {
        0 => Frames,
        1 => Charms,
        2 => Emojis,
        3 => CardFronts,
        4 => CardBacks,
        6 => Bakcgrounds,
        _ => null,
    };

    // ---------------- opening ----------------

    /// <summary>The balance, and the player's picture inside every frame slot.</summary>
    public void InsertOverviewInfo()
    {
        var uc = State;
        if (uc == null) return;
        if (profileMenuBalance != null) Utilities.InsertGold(profileMenuBalance.gameObject, uc.playerProfileClass.gold, true);
        var picture = uc.isFacebookLoggedIn && uc.facebookProfilePicture != null
            ? uc.facebookProfilePicture
            : Resources.Load<Sprite>("Profile/Avatars/" + uc.playerProfileClass.avatarId);
        foreach (var slot in Frames)
            if (slot?.Avatar != null) slot.Avatar.sprite = picture;
    }

    // ---------------- tabs ----------------

    /// <summary>The tab buttons: 1 the overview, 2 frames, 3 charms, 4 emoticon packs, 5 card fronts and backs, 6 backgrounds.</summary>
    public void ProfileMenuButtonPressed(int id)
    {
        var panels = new[] { profilMenuStats, profileMenuFrames, profileMenuCharms, profileMenuEmojis, profileMenuCards, profileMenuBgs };
        if (id < 1 || id > panels.Length) return;
        for (int i = 0; i < panels.Length; i++) panels[i]?.SetActive(i == id - 1);
        var uc = State;
        if (uc == null || id == 1) return;
        foreach (var kind in ProfileCatalog.Kinds.Where(k => k.Tab == id))
            FillGrid(uc, kind);
    }

    void FillGrid(UltimateController uc, ItemKind kind)
    {
        var grid = Grid(kind.Category);
        if (grid == null) return;
        var catalogue = kind.Catalogue(uc) ?? new List<Item>();
        var profile = uc.playerProfileClass;
        for (int slot = 0; slot < grid.Count; slot++)
        {
            var view = grid[slot];
            if (view == null) continue;
            var item = slot < catalogue.Count ? catalogue[slot] : null;
            var state = ProfileCatalog.State(item, uc.inventoryClass, kind.InUse(profile), profile.level);
            ShowSlot(view, kind, item, state);
            if (view.Button == null) continue;
            view.Button.onClick.RemoveAllListeners();
            int index = slot, category = kind.Category;
            if (state is SlotState.InUse or SlotState.Owned)
                view.Button.onClick.AddListener(() => ProfileMenuSelect(index, 0, category, grid, catalogue));
            else if (state == SlotState.Buyable)
                view.Button.onClick.AddListener(() => ProfileMenuSelect(index, 1, category, grid, catalogue));
        }
    }

    void ShowSlot(ProfileMenuItem view, ItemKind kind, Item? item, SlotState state)
    {
        view.Lock?.SetActive(state == SlotState.Empty);
        view.Preview?.SetActive(state != SlotState.Empty);
        view.LevelLock?.SetActive(state == SlotState.LevelLocked);
        if (view.Image != null)
        {
            view.Image.enabled = item != null;
            if (item != null)
            {
                if (kind.Category == 0) Utilities.InsertFrame(view.Image, item.itemId);
                else view.Image.sprite = Resources.Load<Sprite>(kind.Picture(item.itemId));
            }
        }
        if (view.Avatar != null) view.Avatar.enabled = item != null;
        bool owned = state is SlotState.InUse or SlotState.Owned;
        bool priced = state is SlotState.LevelLocked or SlotState.Buyable;
        view.Gold?.SetActive(priced);
        if (priced && view.GoldText != null) Utilities.InsertGold(view.GoldText.gameObject, item!.price, true);
        if (state == SlotState.LevelLocked && view.LevelUnlockText != null) view.LevelUnlockText.text = ProfileCatalog.LevelLockText(item!.levelUnlock);
        view.StatusText?.gameObject.SetActive(owned);
        if (owned && view.StatusText != null) view.StatusText.text = state == SlotState.InUse ? InUseText : UseText;
        if (view.ButtonImage != null)
        {
            view.ButtonImage.gameObject.SetActive(state != SlotState.InUse);
            if (state == SlotState.Owned && BlueButtonImage != null) view.ButtonImage.sprite = BlueButtonImage;
        }
        if (view.Button != null) view.Button.interactable = owned || state == SlotState.Buyable;
    }

    // ---------------- a slot's action ----------------

    /// <summary>A slot's button: <paramref name="action"/> 0 puts the item in use, 1 asks whether to buy it.</summary>
    public void ProfileMenuSelect(int id, int action, int category, List<ProfileMenuItem> grid, List<Item> catalogue)
    {
        var uc = State;
        if (uc == null || id < 0 || id >= catalogue.Count) return;
        var item = catalogue[id];
        var profile = uc.playerProfileClass;
        if (action == 0)
        {
            switch (category)
            {
                case 0:
                    if (profileMenuFrame != null) Utilities.InsertFrame(profileMenuFrame, item.itemId);
                    profile.frameId = item.itemId;
                    break;
                case 1:
                    if (profileMenuCharm != null) profileMenuCharm.sprite = Resources.Load<Sprite>("Profile/Charms/" + item.itemId);
                    profile.charmId = item.itemId;
                    break;
                default:
                    ProfileCatalog.ByCategory(category)?.Use(profile, item.itemId);
                    break;
            }
            SetActiveElement(grid, id);
            return;
        }
        if (action != 1) return;
        ProfileMenuSaveButtonPressed();
        var menu = Menu;
        if (profile.gold < item.price)
        {
            Log.Info("not enough gold");
            if (menu?.noMoneyPopUp is { } noMoney)
            {
                noMoney.SetActive(true);
                noMoney.GetComponent<Animator>()?.Play("PopUpCome");
            }
            return;
        }
        var popUp = menu?.unlockItemPopUp;
        if (popUp != null)
        {
            var label = MainMenuController.Child(popUp, 1, 2)?.GetComponent<Text>();
            if (label != null) label.text = ProfileCatalog.BuyQuestion(item.price);
            popUp.SetActive(true);
            popUp.GetComponent<Animator>()?.Play("PopUpCome");
        }
        buytype = category;
        buyid = id;
        buyitemId = item.itemId ?? "";
    }

    /// <summary>Marks the slot in use; the slot that was in use before turns back to "USE".</summary>
    public void SetActiveElement(List<ProfileMenuItem> grid, int id)
    {
        for (int i = 0; i < grid.Count; i++)
        {
            var view = grid[i];
            if (view == null) continue;
            if (i == id)
            {
                view.Gold?.SetActive(false);
                if (view.StatusText != null)
                {
                    view.StatusText.gameObject.SetActive(true);
                    view.StatusText.text = InUseText;
                }
                if (view.ButtonImage != null)
                {
                    view.ButtonImage.gameObject.SetActive(false);
                    if (NoImage != null) view.ButtonImage.sprite = NoImage;
                }
            }
            else if (view.StatusText != null && view.StatusText.gameObject.activeSelf && view.StatusText.text == InUseText)
            {
                view.StatusText.text = UseText;
                if (view.ButtonImage != null)
                {
                    view.ButtonImage.gameObject.SetActive(true);
                    if (BlueButtonImage != null) view.ButtonImage.sprite = BlueButtonImage;
                }
            }
        }
    }

    // ---------------- saving and buying ----------------

    /// <summary>The save button: the frame and charm in use on the panels, then the profile and settings saved.</summary>
    public void ProfileMenuSaveButtonPressed()
    {
        Log.Info("save called");
        var uc = State;
        var menu = Menu;
        if (uc == null || menu == null) return;
        var p = uc.playerProfileClass;
        foreach (var image in new[] { menu.frame, profileMenuFrame, menu.accountSettingFrame?.GetComponent<Image>() })
            if (image != null) Utilities.InsertFrame(image, p.frameId);
        var charm = Resources.Load<Sprite>("Profile/Charms/" + p.charmId);
        foreach (var image in new[] { menu.charm, profileMenuCharm })
            if (image != null) image.sprite = charm;
        saveItem = new PreferenceSaveLoadClass { profile = p, settings = uc.settingsClass };
        menu.SaveLoad("Save", saveItem, true);
    }

    /// <summary>The back button: saves as the save button does and closes the screen.</summary>
    public void ProfileMenuBackButtonPressed()
    {
        ProfileMenuSaveButtonPressed();
        Menu?.profileMenu?.SetActive(false);
    }

    /// <summary>The purchase question's yes button: buys the item it asked about.</summary>
    public void ProfileMenuUnlockYesPressed()
    {
        Log.Info(buyitemId);
        Log.Info(buytype.ToString(CultureInfo.InvariantCulture));
        Log.Info(buyid.ToString(CultureInfo.InvariantCulture));
        Menu?.InventoryBuyItem(buyitemId, buytype, buyid);
    }

    /// <summary>Puts a bought item in use: its slot turns "IN USE" without its locks, and a resource event is sent.</summary>
    public void HandleAfterPurchase(string itemId, int category, int id)
    {
        Log.Info("Handle after purchase");
        var uc = State;
        var kind = ProfileCatalog.ByCategory(category);
        var grid = Grid(category);
        if (uc == null || kind == null || grid == null) return;
        var catalogue = kind.Catalogue(uc);
        if (id < 0 || id >= catalogue.Count) return;
        var item = catalogue[id];
        if (category == 0 && profileMenuFrame != null) Utilities.InsertFrame(profileMenuFrame, item.itemId);
        if (category == 1 && profileMenuCharm != null) profileMenuCharm.sprite = Resources.Load<Sprite>("Profile/Charms/" + item.itemId);
        if (id < grid.Count && grid[id] is { } view)
        {
            if (view.Button != null)
            {
                view.Button.interactable = true;
                view.Button.onClick.RemoveAllListeners();
                view.Button.onClick.AddListener(() => ProfileMenuSelect(id, 0, category, grid, catalogue));
            }
            view.Lock?.SetActive(false);
            view.LevelLock?.SetActive(false);
        }
        SetActiveElement(grid, id);
        if (profileMenuBalance != null) Utilities.InsertGold(profileMenuBalance.gameObject, uc.playerProfileClass.gold, true);
        kind.Use(uc.playerProfileClass, item.itemId);
        AnalyticsManager.Instance?.SendResourcesEvent(ResourceFlow.Sink, "Gold", 0f, kind.AnalyticsWord, item.itemId ?? "");
    }

    // ---------------- the preview ----------------

    /// <summary>The preview buttons: 10 to 19 an emoticon pack, 20 to 29 a card-front pack (the pack is the id's last digit).</summary>
    public void PreviewButtonPressed(int id)
    {
        int pack = id % 10;
        string p = pack.ToString(CultureInfo.InvariantCulture);
        var popUp = PreviewPopup;
        if (id is >= 10 and <= 19)
        {
            Set(new[] { PreviewEmojiItem1, PreviewEmojiItem2, PreviewEmojiItem3, PreviewEmojiItem4 }, k => "Profile/Emojis/emoticon_pack_" + p + "/emoji_" + k);
            ShowPreviewChild(popUp, 1, true);
            ShowPreviewChild(popUp, 2, false);
        }
        else if (id is >= 20 and <= 29)
        {
            Set(new[] { PreviewCardItem1, PreviewCardItem2, PreviewCardItem3, PreviewCardItem4 }, k => "Profile/CardFronts/Pack" + p + "/" + k);
            ShowPreviewChild(popUp, 2, true);
            ShowPreviewChild(popUp, 1, false);
        }
        if (popUp == null) return;
        popUp.SetActive(true);
        popUp.GetComponent<Animator>()?.Play("PopUpCome");

        static void Set(Image?[] images, Func<int, string> path)
        {
            for (int k = 0; k < images.Length; k++)
                if (images[k] != null) images[k]!.sprite = Resources.Load<Sprite>(path(k + 1));
        }
    }

    static void ShowPreviewChild(GameObject? popUp, int child, bool shown)
    {
        if (popUp != null && popUp.transform.childCount > child) popUp.transform.GetChild(child).gameObject.SetActive(shown);
    }

    /// <summary>The preview's back button.</summary>
    public void PreviewBackPressed() => PreviewPopup?.GetComponent<Animator>()?.Play("PopUpGo");

    // ---------------- grid jumps ----------------

    public void FrameUpButton() => Jump(profileMenuFrameScrollContent, profileMenuFrames, true);
    public void FrameDownButton() => Jump(profileMenuFrameScrollContent, profileMenuFrames, false);
    public void CharmUpButton() => Jump(profileMenuCharmScrollContent, profileMenuCharms, true);
    public void CharmDownButton() => Jump(profileMenuCharmScrollContent, profileMenuCharms, false);
    public void EmojiUpButton() => Jump(profileMenuEmojiScrollContent, profileMenuEmojis, true);
    public void EmojiDownButton() => Jump(profileMenuEmojiScrollContent, profileMenuEmojis, false);
    public void CardUpButton() => Jump(profileMenuCardScrollContent, profileMenuCards, true);
    public void CardDownButton() => Jump(profileMenuCardScrollContent, profileMenuCards, false);
    public void BackgroundUpButton() => Jump(profileMenuBackgroundScrollContent, profileMenuBgs, true);
    public void BackgroundDownButton() => Jump(profileMenuBackgroundScrollContent, profileMenuBgs, false);

    // Moves a grid's content to its top or its bottom in 0.5 s; the scroll view stays still meanwhile.
    void Jump(RectTransform? content, GameObject? panel, bool up)
    {
        var scroll = panel != null ? panel.GetComponentInChildren<ScrollRect>(true) : null;
        if (content == null || scroll == null) return;
        var view = scroll.viewport ?? (RectTransform)scroll.transform;
        float overflow = Math.Max(0, content.rect.height - view.rect.height);
        scroll.enabled = false;
        var p = content.anchoredPosition;
        float from = p.Y, to = up ? 0 : overflow;
        Tweener.Value(content, JumpTime, f => content.anchoredPosition = new Vector2(content.anchoredPosition.X, from + (to - from) * f))
            .OnComplete(() => scroll.enabled = true);
    }
}
