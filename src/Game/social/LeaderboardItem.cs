using CardTable.Engine;

namespace CardTable.Game.Social;

/// <summary>The view of one board entry: a podium place, a list row or the player's own row.</summary>
public sealed class LeaderboardItem : MonoBehaviour
{
    public GameObject? Name, Gold, Avatar, GoldEarned, Level, Rank, Button;
    public Image? Frame, Arrow, Charm;
    public Text? RankMe, TextExplanation, TextButton;
    /// <summary>The own row's face for a player who is not in the list (an explanation and a button).</summary>
    public GameObject? NotInListObjs;
    /// <summary>The own row's face for a player in the list.</summary>
    public GameObject? ListObjs;
}

/// <summary>Marks a board's object; it has no behaviour.</summary>
public sealed class Leaderboard : MonoBehaviour { }

/// <summary>A scene object that stands for a template: copies of it are built by <see cref="template"/>.</summary>
public sealed class RowTemplate : MonoBehaviour
{
    public Template? template;

    /// <summary>A new copy under <paramref name="parent"/>, or null without a template.</summary>
    public static GameObject? Copy(GameObject? original, Transform parent)
        => original?.GetComponent<RowTemplate>()?.template?.Instantiate(parent);
}

/// <summary>One entry of the side menu: its selected and its plain face.</summary>
[Serializable]
public sealed class SideMenuItem
{
    public GameObject? Selected;
    public GameObject? NotSelected;
}

/// <summary>The leaderboards screen's side menu: one selected item at a time. Enabling and disabling it select item 0.</summary>
public sealed class SideMenu : MonoBehaviour
{
    public List<SideMenuItem> Items = new();
    /// <summary>The objects of the items, in the order of <see cref="Items"/>.</summary>
    public List<GameObject> ItemObjects = new();
    public int _lastSelected;

    protected override void OnEnable() => SelectItem(0);

    protected override void OnDisable() => SelectItem(0);

    /// <summary>Selects item <paramref name="index"/>: brought to the front, its selected face shown; the item selected
    /// before gets its plain face back. The item already selected changes nothing.</summary>
    public void SelectItem(int index)
    {
        if (index == _lastSelected || index < 0 || index >= Items.Count) return;
        if (index < ItemObjects.Count && ItemObjects[index] != null) ItemObjects[index].transform.SetAsLastSibling();
        Items[index].Selected?.SetActive(true);
        Items[index].NotSelected?.SetActive(false);
        if (_lastSelected >= 0 && _lastSelected < Items.Count)
        {
            Items[_lastSelected].Selected?.SetActive(false);
            Items[_lastSelected].NotSelected?.SetActive(true);
        }
        _lastSelected = index;
    }
}
