using CardTable.Cards;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Rules;

/// <summary>
/// Builders of card objects. A card object has seven children with sprite renderers: 0 the face, 1 its shadow,
/// 2 a highlight, 3 a glow, 4 to 6 the markers of the first, second and third meld; a 2D box collider the size of
/// the face; and the <see cref="Cards"/> component with the card's identity.
/// </summary>
public static class CardTemplates
{
    public const int FaceChild = 0;
    public const int MarkerChild = 4;

    static readonly object Gate = new();
    static readonly Dictionary<Template, int> IndexOf = new(ReferenceEqualityComparer.Instance);

    static readonly Color[] MarkerColors =
    {
        new(0.20f, 0.75f, 0.30f), new(0.20f, 0.55f, 0.95f), new(0.95f, 0.60f, 0.15f),
    };

    static Sprite? _shadow, _highlight, _glow;
    static readonly Sprite?[] Markers = new Sprite?[3];

    /// <summary>The deck index of a card template, or -1 for any other template.</summary>
    public static int DeckIndexOf(Template? template)
    {
        if (template is null) return -1;
        lock (Gate) return IndexOf.TryGetValue(template, out int i) ? i : -1;
    }

    /// <summary>Sets a card component's identity fields from its card.</summary>
    public static void SetIdentity(Cards c, Card card)
    {
        c.value = card.Points;
        c.cardId = card.Id;
        c.sortValue = CardIdentity.SortKey(card);
        c.value2 = card.Rank;
        c.suit = card.SuitWord;
    }

    /// <summary>The scale of a card object as a template makes it: the size of the cards on the deck and the pile.</summary>
    public const float TemplateScale = 0.5f;

    /// <summary>A template of one card; <paramref name="face"/> gives its face sprite. Its objects are named
    /// <paramref name="name"/> + "(Clone)" at the template scale.</summary>
    public static Template Build(string name, Card card, Func<Sprite> face)
    {
        var t = new Template(name, parent =>
        {
            var go = Create(name + "(Clone)", card, face(), parent);
            go.transform.localScale = new Vector3(TemplateScale, TemplateScale, 1);
            return go;
        });
        lock (Gate) IndexOf[t] = card.Id;
        return t;
    }

    /// <summary>A card object with its children, collider and identity.</summary>
    public static GameObject Create(string name, Card card, Sprite face, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        var size = face.WorldSize;
        Child(go, "Face", face, Color.White, 0, true);
        Child(go, "Shadow", Shadow(), new Color(0, 0, 0, 0.35f), 0.04f, true);
        Child(go, "Highlight", Highlight(), new Color(1f, 0.95f, 0.45f, 0.35f), 0, false);
        Child(go, "Glow", Glow(), new Color(1f, 0.9f, 0.3f, 0.8f), 0, false);
        for (int m = 0; m < 3; m++) Child(go, "Marker" + (m + 1), Marker(m), Color.White, 0, false);
        var col = go.AddComponent<BoxCollider2D>();
        col.size = size;
        SetIdentity(go.AddComponent<Cards>(), card);
        return go;
    }

    /// <summary>A template of a card back: child 0 carries the back's sprite renderer.</summary>
    public static Template BuildBack(string name, Func<Sprite> back) => new(name, parent =>
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        Child(go, "Back", back(), Color.White, 0, true);
        Child(go, "Shadow", Shadow(), new Color(0, 0, 0, 0.35f), 0.04f, true);
        return go;
    });

    static void Child(GameObject go, string name, Sprite sprite, Color color, float shadowOffset, bool active)
    {
        var c = new GameObject(name, go.transform);
        if (shadowOffset != 0) c.transform.localPosition = new Vector3(shadowOffset, -shadowOffset, 0);
        var r = c.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = color;
        if (!active) c.SetActive(false);
    }

    const int W = CardDesigns.Width, H = CardDesigns.Height;

    static Sprite Shadow() => _shadow ??= Pixels(new Sprite("card_shadow", W, H,
        new SpriteArt().FillRect(new Rect(0, 0, W, H), Color.White, 22)));

    static Sprite Highlight() => _highlight ??= Pixels(new Sprite("card_highlight", W, H,
        new SpriteArt().FillRect(new Rect(4, 4, W - 8, H - 8), Color.White, 18)));

    static Sprite Glow() => _glow ??= Pixels(new Sprite("card_glow", W + 24, H + 24,
        new SpriteArt().OutlineRect(new Rect(3, 3, W + 18, H + 18), Color.White, 28, 9)));

    static Sprite Pixels(Sprite s)
    {
        s.pixelsPerUnit = CardDesigns.PixelsPerUnit;
        return s;
    }

    // A coloured tab that shows above the card's top edge, behind the face.
    static Sprite Marker(int m)
    {
        lock (Gate)
        {
            if (Markers[m] is { } s) return s;
            int w = W, h = H + 56;
            s = Pixels(new Sprite("card_marker_" + (m + 1), w, h,
                new SpriteArt().FillRect(new Rect(16, 0, w - 32, 64), MarkerColors[m], 16)));
            Markers[m] = s;
            return s;
        }
    }
}
