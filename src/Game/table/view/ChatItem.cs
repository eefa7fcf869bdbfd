using System.Globalization;
using System.Text;
using CardTable.Engine;

namespace CardTable.Game.Table;

/// <summary>The chat bubble template's parts: its background, its text, and the scroll view it sits in.</summary>
public sealed class ChatItem : MonoBehaviour
{
    public Image? Image;
    public Text? Message;
    public RectTransform? content;
    public RectTransform? viewport;
}

/// <summary>One entry of the table's chat log.</summary>
public sealed class ChatMessage
{
    public string playerId = "";
    public string message = "";
    /// <summary>When the entry was made (UTC).</summary>
    public DateTime date;
    /// <summary>"[" + date + "][" + playerId + "] " + message, the date in the device's general date-and-time form.</summary>
    public string serverString = "";

    public ChatMessage() { }

    public ChatMessage(string playerId, string message, DateTime date)
    {
        this.playerId = playerId;
        this.message = message;
        this.date = date;
        serverString = "[" + date.ToString(CultureInfo.CurrentCulture) + "][" + playerId + "] " + message;
    }
}

/// <summary>Chat text as the table shows and sends it: plain (rich-text tags stay as typed, the labels do not read
/// them), control characters dropped, at most <see cref="MaxLength"/> characters, never half a surrogate pair.</summary>
public static class ChatText
{
    public const int MaxLength = 200;

    public static string Plain(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.Any(char.IsControl))
        {
            var sb = new StringBuilder(Math.Min(text.Length, MaxLength + 1));
            foreach (char ch in text)
                if (!char.IsControl(ch)) sb.Append(ch);
            text = sb.ToString();
        }
        if (text.Length > MaxLength)
        {
            int cut = MaxLength;
            if (char.IsHighSurrogate(text[cut - 1])) cut--;
            text = text[..cut];
        }
        return text;
    }
}
