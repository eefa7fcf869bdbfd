using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Menu;

namespace CardTable.Game.Scenes;

/// <summary>
/// A drop-down: a button that shows the chosen option (child "Label") and opens the list of options below it
/// (child "List"); choosing an option closes the list and raises <see cref="onValueChanged"/>.
/// </summary>
public sealed class Dropdown : MonoBehaviour
{
    public Text? captionText;
    public GameObject? list;
    public readonly List<string> options = new();
    public UIEvent<int> onValueChanged { get; } = new();

    int _value;

    /// <summary>The chosen option's index; setting another one raises the change event.</summary>
    public int value
    {
        get => _value;
        set
        {
            int v = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
            if (captionText != null) captionText.text = options.Count == 0 ? "" : options[v];
            if (v == _value) return;
            _value = v;
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>The chosen option's text.</summary>
    public string SelectedText => _value < options.Count ? options[_value] : "";

    /// <summary>Opens or closes the list.</summary>
    public void Toggle() => list?.SetActive(!(list?.activeSelf ?? true));

    /// <summary>Chooses option <paramref name="index"/> and closes the list.</summary>
    public void Choose(int index)
    {
        list?.SetActive(false);
        value = index;
    }

    protected override void OnDisable() => list?.SetActive(false);

    /// <summary>A drop-down with its options; the first is chosen. Build it after the controls the open list covers.</summary>
    public static Dropdown Create(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, IReadOnlyList<string> choices)
    {
        var rt = Ui.Rect(parent, name, anchor, position, size);
        var face = Ui.Image(rt, Ui.Sprite(UiArt.ButtonDark), sliced: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        var d = rt.gameObject.AddComponent<Dropdown>();
        button.onClick.AddListener(d.Toggle);
        d.captionText = Ui.Label(rt, "Label", "", 36, Ui.Cream, new Vector2(0, 0.5f), new Vector2(36, 2), new Vector2(size.X - 120, size.Y - 16), TextAlign.Left, bold: true);
        Ui.Picture(rt, "Arrow", MenuArt.ChevronRight, new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(44, 44), Ui.Gold).rectTransform.localEulerAngles = new Vector3(0, 0, -90);

        float rowH = size.Y * 0.9f;
        var listRt = Ui.Panel(rt, "List", Ui.Bottom, new Vector2(0, -6), new Vector2(size.X, rowH * choices.Count + 24), UiArt.Notice).rectTransform;
        listRt.pivot = new Vector2(0.5f, 1f);
        for (int i = 0; i < choices.Count; i++)
        {
            int index = i;
            d.options.Add(choices[i]);
            var row = Ui.Rect(listRt, "Option" + i, Ui.Top, new Vector2(0, -12 - rowH * i), new Vector2(size.X - 24, rowH - 6));
            var rowFace = Ui.Image(row, Ui.Sprite(UiArt.Pill), new Color(1, 1, 1, 0.5f), sliced: true);
            var rowButton = row.gameObject.AddComponent<Button>();
            rowButton.targetGraphic = rowFace;
            rowButton.onClick.AddListener(() => d.Choose(index));
            row.gameObject.AddComponent<ButtonFeel>().grow = 1.02f;
            Ui.Label(row, "Label", choices[i], 32, Ui.Cream, new Vector2(0, 0.5f), new Vector2(30, 2), new Vector2(size.X - 84, rowH - 12), TextAlign.Left);
        }
        listRt.gameObject.SetActive(false);
        d.list = listRt.gameObject;
        d.value = 0;
        return d;
    }
}
