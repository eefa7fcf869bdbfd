using System.Collections;
using System.Text.Json;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// The chat: the log of the game's messages and phrases, shown as bubbles in the in-play panel and in the end
// screen's panel (the player's right of the middle, the opponent's left), the two input fields (packet 215 online,
// local only against the computer), the opponent's lines (packet 118), the unread marks, and the report of the log
// to the backend (REPORT_CHAT) with one of three categories.
public partial class InGameController
{
    public const string Category1 = "Abusive behavior and violent threats";
    public const string Category2 = "Nudity and pornography";
    public const string Category3 = "Spam and system abuse";
    /// <summary>The bubbles' x: the player's right of the content's middle, the opponent's left.</summary>
    public const float OwnBubbleX = 308, OpponentBubbleX = -308;
    const float FirstChatOffset = 10, BubblePadding = 30, BubbleGap = 30;

    // ----- views -----
    /// <summary>The message inputs of the in-play and the end-screen panels.</summary>
    public InputField? InputField;
    public InputField? InputFieldEndGame;
    /// <summary>The bubbles' content rectangles (children 0 and 1 are the templates) and the rectangles sized with them.</summary>
    public RectTransform? ChatScrollContent;
    public RectTransform? ChatScrollContent_2;
    public RectTransform? ChatScrollContentEndGame;
    public RectTransform? ChatScrollContentEndGame_2;
    /// <summary>The bubble templates of the player's and the opponent's messages in each panel.</summary>
    public GameObject? ChatItemMe;
    public GameObject? ChatItemOppo;
    public GameObject? ChatItemEndGameMe;
    public GameObject? ChatItemEndGameOppo;
    /// <summary>The report pop-up's animator ("Open", "Close") and its three check marks.</summary>
    public Animator? ChatCategorySelectionAnim;
    public Image? Toggle1;
    public Image? Toggle2;
    public Image? Toggle3;

    // ----- state -----
    /// <summary>The chat log, oldest first.</summary>
    public List<ChatMessage> _chatMessages = new();
    /// <summary>Where the next bubble's top goes, from the content's top.</summary>
    public float _nextChatOffsetPosition = FirstChatOffset;

    // ----- sending -----

    /// <summary>The in-play panel's send button.</summary>
    public void SendRealTimeChat() => SendChat(InputField);

    /// <summary>The end screen panel's send button.</summary>
    public void SendRealTimeChatEndGame() => SendChat(InputFieldEndGame);

    void SendChat(InputField? field)
    {
        var uc = State;
        if (field == null || uc == null) return;
        string text = ChatText.Plain(field.text);
        if (text == "") return;
        if (!uc.noServerGame)
        {
            if (GSHelper.HasInstance) GSHelper.Instance!.SendToOwnPeer(OpCodes.ToServer.Chat, new RTData().SetString(1, text));
            Log.Info("rt chat sent");
        }
        field.text = "";
        StartCoroutine(AddChatItemAndObject(text, uc.playerProfileClass.playerId ?? "", true));
    }

    /// <summary>A chat line from the server (packet 118): the unread marks show; the opponent's line joins the chat
    /// unless emoticons are off (the echo of the player's own line adds nothing).</summary>
    public void ShowRTChat(RealTimeChat chat)
    {
        var uc = State;
        if (uc == null || chat == null) return;
        ChatNotif?.SetActive(true);
        ChatNotifEnd?.SetActive(true);
        if (!uc.settingsClass.emoticons) return;
        if (chat.peerId != uc.playerProfileClass.peerId)
            StartCoroutine(AddChatItemAndObject(chat.chatMessage, uc.rtPacket1001?.otherProfile?.playerId ?? "", false));
    }

    // ----- the log and its bubbles -----

    /// <summary>Logs one message and, a frame later, adds its bubble to both panels.</summary>
    public IEnumerator AddChatItemAndObject(string message, string playerId, bool isMyMessage)
    {
        message = ChatText.Plain(message);
        Log.Info("chat item: " + message + "  -  from: " + playerId + "  -  offset: " + _nextChatOffsetPosition);
        var date = State?.GetNetTime() ?? DateTime.UtcNow;
        yield return null;
        _chatMessages.Add(new ChatMessage(playerId, message, date));
        float x = isMyMessage ? OwnBubbleX : OpponentBubbleX;
        var bubble = AddBubble(isMyMessage ? ChatItemMe : ChatItemOppo, ChatScrollContent, message, x, out float h);
        AddBubble(isMyMessage ? ChatItemEndGameMe : ChatItemEndGameOppo, ChatScrollContentEndGame, message, x, out _);
        _nextChatOffsetPosition -= h + BubbleGap;
        Resize(ChatScrollContent, ChatScrollContent_2);
        Resize(ChatScrollContentEndGame, ChatScrollContentEndGame_2);
        Log.Info("chat content: " + (ChatScrollContent?.sizeDelta.ToString() ?? "-") + "  -  bubble at: "
                 + (bubble?.anchoredPosition.ToString() ?? "-") + "  -  next offset: " + _nextChatOffsetPosition);
    }

    // A copy of the template under the content, as high as its text needs, its top at the next offset.
    RectTransform? AddBubble(GameObject? template, RectTransform? content, string message, float x, out float h)
    {
        h = 0;
        if (content == null) return null;
        var copy = TemplateSource.Copy(template, content);
        if (copy == null) return null;
        var item = copy.GetComponent<ChatItem>();
        var rt = (RectTransform)copy.transform;
        if (item?.Message != null)
        {
            item.Message.text = message;
            h = item.Message.PreferredHeight() + BubblePadding;
        }
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, h);
        rt.anchoredPosition = new Vector2(x, _nextChatOffsetPosition - h / 2);
        copy.SetActive(true);
        return rt;
    }

    // The content as tall as the bubbles, its companion the same, the content raised by that height; the scroll view
    // then keeps it in range, which shows the newest bubble.
    void Resize(RectTransform? content, RectTransform? companion)
    {
        if (content == null) return;
        float height = -_nextChatOffsetPosition;
        content.sizeDelta = new Vector2(content.sizeDelta.X, height);
        if (companion == null) return;
        companion.sizeDelta = new Vector2(content.sizeDelta.X, height);
        if (companion.sizeDelta.Y > 0) content.anchoredPosition += new Vector2(0, companion.sizeDelta.Y);
        content.GetComponentInParent<ScrollRect>()?.ScrollBy(Vector2.Zero);
    }

    /// <summary>Empties the chat: a new log, the first offset, the contents sized to nothing and every bubble but
    /// the two templates of each panel destroyed.</summary>
    public void ResetChatPanel()
    {
        _chatMessages = new List<ChatMessage>();
        _nextChatOffsetPosition = FirstChatOffset;
        foreach (var r in new[] { ChatScrollContent, ChatScrollContent_2, ChatScrollContentEndGame, ChatScrollContentEndGame_2 })
            if (r != null) r.sizeDelta = Vector2.Zero;
        DestroyBubbles(ChatScrollContentEndGame);
        DestroyBubbles(ChatScrollContent);
    }

    static void DestroyBubbles(RectTransform? content)
    {
        if (content == null) return;
        for (int i = content.childCount - 1; i >= 2; i--) Destroy(content.GetChild(i).gameObject);
    }

    // ----- the report -----

    /// <summary>The report button: the category goes back to the first, its check mark with it, and the pop-up opens.</summary>
    public void ReportChat()
    {
        SelectCategory(1, Category1);
        ChatCategorySelectionAnim?.Play("Open");
    }

    public void ChatSelectCategory1() => SelectCategory(1, Category1);
    public void ChatSelectCategory2() => SelectCategory(2, Category2);
    public void ChatSelectCategory3() => SelectCategory(3, Category3);

    void SelectCategory(int n, string category)
    {
        if (Toggle1 != null) Toggle1.enabled = n == 1;
        if (Toggle2 != null) Toggle2.enabled = n == 2;
        if (Toggle3 != null) Toggle3.enabled = n == 3;
        _chatcategory = category;
    }

    public void ReportChatCancel() => ChatCategorySelectionAnim?.Play("Close");

    /// <summary>Sends the whole chat log as a report against the online opponent; the player is told whether it
    /// arrived. Against the computer, or without a match record, the pop-up only closes.</summary>
    public void ReportChatConfirm()
    {
        var uc = State;
        if (uc == null || uc.noServerGame || string.IsNullOrEmpty(uc.lobbyClass?.matchId))
        {
            ChatCategorySelectionAnim?.Play("Close");
            return;
        }
        var other = uc.rtPacket1001?.otherProfile ?? new RealTimePlayerInfo();
        var report = new ReportData
        {
            reporter = uc.playerProfileClass.playerId,
            reporterName = uc.playerProfileClass.displayName,
            reported = other.playerId,
            reportedName = other.displayName,
            category = _chatcategory,
            sessionId = uc.lobbyClass!.matchId,
            reportDate = uc.GetNetTimeInMiliseconds(),
            messageList = _chatMessages.Select(m => m.serverString).ToList(),
        };
        string json = ReportJson(report);
        RequestClass.GSRequest(EventKeys.ReportChat, new List<EventAttribute> { new("reportData", json) }, ReportChatReply);
        Log.Info("ReportChat sent data: " + json);
        ChatCategorySelectionAnim?.Play("Close");
    }

    /// <summary>The most lines and characters a report carries; the backend refuses a longer one.</summary>
    public const int MaxReportLines = 1_000, MaxReportLength = 40_000;

    // The report's JSON; a log too long for the backend sends its newest lines.
    static string ReportJson(ReportData report)
    {
        var lines = report.messageList!;
        if (lines.Count > MaxReportLines) lines.RemoveRange(0, lines.Count - MaxReportLines);
        string json = FSerializer.ToJson(report);
        while (json.Length > MaxReportLength && lines.Count > 0)
        {
            int excess = json.Length - MaxReportLength, drop = 0;
            for (int cut = 0; drop < lines.Count && cut < excess; drop++) cut += lines[drop].Length + 3;
            lines.RemoveRange(0, Math.Max(1, drop));
            json = FSerializer.ToJson(report);
        }
        return json;
    }

    public const string ReportSentText = "Your report has been sent";
    public const string ReportFailedText = "Your report could not be sent";
    public const string ReportTooManyText = "You have already reported this game";
    public const string ReportGoneText = "This game can no longer be reported";

    void ReportChatReply(BackendReply reply)
    {
        if (reply.HasErrors) Log.Info("REPORT_CHAT err: " + reply.ErrorsJson);
        else if (reply.ScriptDataJson != null) Log.Info("REPORT_CHAT resp: " + reply.ScriptDataJson);
        if (IsDestroyed) return;
        if (!reply.HasErrors)
        {
            ShowNotice(ReportSentText);
            return;
        }
        // The request wrapper sends these again; the reply to the resend says how it went.
        if (WillBeResent(reply.ErrorsJson)) return;
        ShowNotice(ErrorCause(reply.ErrorsJson) switch
        {
            "TOO_MANY_REPORTS" => ReportTooManyText,
            "MATCH_NOT_FOUND" => ReportGoneText,
            _ => ReportFailedText,
        });
    }

    /// <summary>Errors the request wrapper answers with a resend or a new sign-in.</summary>
    internal static bool WillBeResent(string? errorsJson)
    {
        string text = errorsJson ?? "";
        return text.Contains("Throttled", StringComparison.Ordinal) || text.Contains("timeout", StringComparison.Ordinal)
               || text.Contains("NOTAUTH", StringComparison.Ordinal);
    }

    /// <summary>The "cause" of an error reply, or null.</summary>
    internal static string? ErrorCause(string? errorsJson)
    {
        if (string.IsNullOrEmpty(errorsJson)) return null;
        try
        {
            using var doc = JsonDocument.Parse(errorsJson);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("cause", out var c)
                   && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
