using System.Collections;
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Table;

namespace CardTable.Game.State;

/// <summary>Fetches a picture by address and calls back with it, or with null when none arrives.</summary>
public delegate IEnumerator PictureFetch(string url, Action<Sprite?> done);

/// <summary>
/// Display helpers: gold amounts and shortened names for labels, profile frames, avatar pictures and the card
/// lookup. Numbers are written in the invariant culture, whatever the machine's locale.
/// </summary>
public class Utilities : MonoBehaviour
{
    public const string DefaultAvatar = "Profile/Avatars/avatar_1";

    /// <summary>The picture fetcher of the platform; without one every download gives the default avatar.</summary>
    public static PictureFetch? Pictures;

    static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    /// <summary>Writes the gold text into the label of <paramref name="go"/>.</summary>
    public static void InsertGold(GameObject go, float goldAmount, bool spaces)
    {
        var label = go != null ? go.GetComponent<Text>() : null;
        if (label != null) label.text = GoldText(goldAmount, spaces);
    }

    /// <summary>The same into a rich-text label.</summary>
    public static void InsertGoldTextMesh(GameObject go, float goldAmount, bool spaces) => InsertGold(go, goldAmount, spaces);

    /// <summary>
    /// The gold text: below 1000 as a whole number with group separators, else in thousands, millions, billions or
    /// trillions with up to three decimals and "K", "M", "B" or "T". The player's own gold is shown without a
    /// level-up bonus that waits to be collected.
    /// </summary>
    public static string GoldText(float goldAmount, bool spaces)
    {
        var state = UltimateController.Instance;
        if (state != null && state.showLevelUp && goldAmount == (float)state.playerProfileClass.gold)
            goldAmount -= state.levelUpClass.bonus;

        string? unit = null;
        float shown = goldAmount;
        if (goldAmount >= 1e12f) { unit = "T"; shown = goldAmount / 1e12f; }
        else if (goldAmount >= 1e9f) { unit = "B"; shown = goldAmount / 1e9f; }
        else if (goldAmount >= 1e6f) { unit = "M"; shown = goldAmount / 1e6f; }
        else if (goldAmount >= 1000f) { unit = "K"; shown = goldAmount / 1000f; }

        if (unit == null) return goldAmount.ToString("N0", Culture);
        return shown.ToString("##.###", Culture) + (spaces ? " " : "") + unit;
    }

    /// <summary>Writes the first word of the name and the initial of every further word ("John R. S."); returns its length.</summary>
    public static int InsertName(string? name, GameObject go)
    {
        string text = ShortName(name);
        var label = go != null ? go.GetComponent<Text>() : null;
        if (label != null) label.text = text;
        return text.Length;
    }

    /// <summary>The shortened name; an absent name gives "".</summary>
    public static string ShortName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var pieces = name.Split(' ');
        var result = new System.Text.StringBuilder(pieces[0]);
        for (int i = 1; i < pieces.Length; i++)
        {
            if (pieces[i].Length == 0) continue;
            // The first character as the reader sees it, never half a surrogate pair.
            result.Append(' ').Append(StringInfo.GetNextTextElement(pieces[i])).Append('.');
        }
        return result.ToString();
    }

    /// <summary>True when some card of the list has the card id.</summary>
    public static bool ContainsCard(List<CardInfo>? handCards, int cardId)
    {
        if (handCards == null) return false;
        foreach (var c in handCards)
            if (c != null && c.cardId == cardId) return true;
        return false;
    }

    /// <summary>Shows the profile frame "Profile/Frames/" + id, scaled 0.9 for frame_12 and 1.2 for frame_19 to frame_22.</summary>
    public static void InsertFrame(Image frame, string? frameId)
    {
        if (frame == null) return;
        float f = frameId switch
        {
            "frame_12" => 0.9f,
            "frame_19" or "frame_20" or "frame_21" or "frame_22" => 1.2f,
            _ => 1f,
        };
        frame.transform.localScale = new Vector3(f, f, 1f);
        frame.sprite = Resources.Load<Sprite>("Profile/Frames/" + frameId);
    }

    /// <summary>Downloads an avatar picture into the image of <paramref name="go"/>; the default avatar when there is none.</summary>
    public static IEnumerator LoadImage(string? loadedURL, GameObject go)
    {
        yield return null;
        if (string.IsNullOrEmpty(loadedURL) || IsUndefinedSocialPicture(loadedURL))
        {
            ShowDefaultAvatar(go);
            yield break;
        }
        Sprite? picture = null;
        yield return Fetch(loadedURL, s => picture = s);
        if (go == null) yield break;
        var image = go.GetComponent<Image>();
        if (picture == null || image == null)
        {
            ShowDefaultAvatar(go);
            yield break;
        }
        picture.pivot = new Vector2(0, 0);
        var fitter = go.GetComponent<AspectRatioFitter>() ?? go.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = AspectRatioFitter.AspectMode.EnvelopeParent;
        fitter.aspectRatio = picture.height == 0 ? 1f : (float)picture.width / picture.height;
        image.sprite = picture;
    }

    /// <summary>Downloads a square picture onto the sprite renderer of <paramref name="go"/>; the default avatar when none arrives.</summary>
    public IEnumerator LoadSprite(string? loadedURL, GameObject go)
    {
        Sprite? picture = null;
        if (!string.IsNullOrEmpty(loadedURL))
        {
            string url = loadedURL + (loadedURL.Contains('?') ? "&" : "?") + "type=square&height=200&width=200";
            yield return Fetch(url, s => picture = s);
        }
        if (go == null) yield break;
        var renderer = go.GetComponent<SpriteRenderer>();
        if (renderer == null) yield break;
        if (picture != null) picture.pivot = new Vector2(0, 0);
        renderer.sprite = picture ?? Resources.Load<Sprite>(DefaultAvatar);
    }

    static IEnumerator Fetch(string url, Action<Sprite?> done)
    {
        if (Pictures == null || !Application.IsWebAddress(url))
        {
            done(null);
            yield break;
        }
        yield return Pictures(url, done);
    }

    // The social network's picture address of the user id "undefined" (base + id + "/picture...").
    static bool IsUndefinedSocialPicture(string url) => url.Contains("/undefined/picture", StringComparison.Ordinal);

    static void ShowDefaultAvatar(GameObject go)
    {
        if (go == null) return;
        var image = go.GetComponent<Image>();
        if (image != null) image.sprite = Resources.Load<Sprite>(DefaultAvatar);
        var fitter = go.GetComponent<AspectRatioFitter>();
        if (fitter != null) Destroy(fitter);
    }
}
