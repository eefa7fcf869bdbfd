using System.Collections;
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Wire;

namespace CardTable.Game.Menu;

// Help: the bug report with its screenshot, sent as SEND_USER_FEEDBACK, and the questions that open like an accordion.
public partial class MainMenuController
{
    public const string BugReportTitle = "Bug Report";
    public const string CannotSendFrequently = "CANNOT_SEND_FREQUENTLY";
    public const string EmptyFeedbackText = "Please fill body part before sending your feedback";
    public const string FeedbackErrorText = "An error occured while sending feedback";
    public const string FeedbackSentText = "Your feedback is successfully sent. Thank you!";
    /// <summary>How far an opened question pushes the ones below it.</summary>
    public const float FaqAnswerHeight = 236;
    /// <summary>A slide ends once it is this near its target in x and y.</summary>
    const float SlideTolerance = 0.051f;
    const int SlideSteps = 10;

    public GameObject? helpMenu;
    /// <summary>The two tabs.</summary>
    public GameObject? helpMenuBugReportContent, helpMenuFAQContent;
    /// <summary>The questions' container: its children are the questions in order.</summary>
    public GameObject? helpMenuFAQContentInside;
    /// <summary>The questions: child 0 holds the answer (its own child 0), child 1 marks a closed one, child 2 an open one.</summary>
    public List<GameObject> helpFAQs = new();
    /// <summary>Whether each question is open.</summary>
    public List<bool> helpFAQBools = new();
    /// <summary>Shows the screen picture.</summary>
    public Image? bugImage;
    /// <summary>The report's body and title.</summary>
    public Text? bugBodyText, bugTitleText;
    /// <summary>The report categories; the chosen one's text becomes the title.</summary>
    public Dropdown? dropdown;
    /// <summary>The result pop-up; its message is the third child of its second child.</summary>
    public GameObject? feedBackPopUp;
    /// <summary>The send button, not interactable while a report is on its way.</summary>
    public Button? helpSendButton;

    Coroutine? _openHelp;
    // The running slide of each object and where it comes to rest.
    readonly Dictionary<Transform, (Coroutine routine, Vector3 target)> _slides = new();

    /// <summary>The help button: takes the screen picture, then opens the help screen with the title "Bug Report".</summary>
    public void OpenHelp()
    {
        if (bugTitleText != null) bugTitleText.text = BugReportTitle;
        if (_openHelp != null) StopCoroutine(_openHelp);
        _openHelp = StartCoroutine(OpenHelpRoutine());
    }

    IEnumerator OpenHelpRoutine()
    {
        var uc = State;
        var before = uc?.bug;
        uc?.ScreenShot();
        // The picture is taken at the end of this frame, of the menu as the player saw it.
        yield return null;
        helpMenu?.SetActive(true);
        float deadline = Time.realtimeSinceStartup + UltimateController.ScreenShotTimeout + 0.5f;
        while (uc != null && uc.bug == before && Time.realtimeSinceStartup < deadline) yield return null;
        _openHelp = null;
        if (bugImage != null && uc?.bug != null)
        {
            bugImage.sprite = uc.bug;
            bugImage.color = Color.White;
        }
    }

    /// <summary>The tab buttons: 1 the bug report, 2 the questions.</summary>
    public void HelpMenuButtonPressed(int id)
    {
        if (id is not (1 or 2)) return;
        helpMenuBugReportContent?.SetActive(id == 1);
        helpMenuFAQContent?.SetActive(id == 2);
    }

    /// <summary>The drop-down's change: the title becomes the chosen option's text.</summary>
    public void HelpTitleChange()
    {
        if (bugTitleText != null && dropdown != null) bugTitleText.text = dropdown.SelectedText;
    }

    /// <summary>The back button.</summary>
    public void HelpMenuBackButtonPressed() => helpMenu?.SetActive(false);

    /// <summary>The send button: a report without text (white space only included) is refused here; otherwise
    /// SEND_USER_FEEDBACK goes out behind the spinner.</summary>
    public void HelpConfirmButtonPressed()
    {
        string body = (bugBodyText?.text ?? "").Trim();
        if (body.Length == 0)
        {
            ShowFeedbackResult(EmptyFeedbackText);
            return;
        }
        if (helpSendButton != null)
        {
            if (!helpSendButton.interactable) return;
            helpSendButton.interactable = false;
        }
        RequestClass.GSRequest(EventKeys.SendUserFeedback, new List<EventAttribute>
        {
            new("message", body),
            new("title", bugTitleText?.text ?? ""),
            new("uploadId", ""),
            new("screenshotUrl", ""),
            new("clientVersion", State?.currentVersion ?? ""),
        }, FeedbackReply);
        StartCoroutine(LoadingCoroutine());
    }

    void FeedbackReply(BackendReply reply)
    {
        if (IsDestroyed) return;
        if (helpSendButton != null) helpSendButton.interactable = true;
        string message;
        if (reply.HasErrors) message = FeedbackErrorText;
        else
        {
            var feedback = Read<FeedBack>(reply.ScriptDataJson);
            message = feedback?.result == CannotSendFrequently ? FeedbackWaitText(feedback.sendInMillis) : FeedbackSentText;
        }
        ShowFeedbackResult(message);
        smallLoadingBool = false;
    }

    /// <summary>The refusal's text: the wait in whole minutes, rounded up.</summary>
    public static string FeedbackWaitText(float sendInMillis)
    {
        double minutes = float.IsFinite(sendInMillis) ? Math.Max(0, Math.Ceiling(sendInMillis / 60000.0)) : 0;
        return "You cannot send feedback this frequent.\n Try in " + string.Format(CultureInfo.InvariantCulture, "{0:00} minutes", minutes);
    }

    void ShowFeedbackResult(string message)
    {
        if (feedBackPopUp == null) return;
        SetPanelText(feedBackPopUp, 2, message);
        ShowPopUp(feedBackPopUp);
    }

    // ---------------- the questions ----------------

    /// <summary>A question's button: opens or closes it.</summary>
    public void HelpFAQPressed(int id)
    {
        if (id < 0 || id >= helpFAQs.Count || helpFAQs[id] == null) return;
        while (helpFAQBools.Count <= id) helpFAQBools.Add(false);
        bool open = helpFAQBools[id];
        var t = helpFAQs[id].transform;
        if (t.childCount > 1) t.GetChild(1).gameObject.SetActive(open);
        if (t.childCount > 2) t.GetChild(2).gameObject.SetActive(!open);
        helpFAQBools[id] = !open;
        RePositionHelpFAQ(id, !open);
    }

    /// <summary>Grows or shrinks the container by 236 and slides the question's answer and every question below it
    /// 236 down (opening) or up (closing). A slide that still runs on an object is replaced by the new one, which
    /// starts from where the object is and ends 236 from where the running one would have ended.</summary>
    public void RePositionHelpFAQ(int index, bool toBeOpened)
    {
        var container = helpMenuFAQContentInside?.transform as RectTransform;
        if (container == null) return;
        float dy = toBeOpened ? -FaqAnswerHeight : FaqAnswerHeight;
        container.sizeDelta = new Vector2(container.sizeDelta.X, container.sizeDelta.Y - dy);
        for (int i = 0; i < container.childCount; i++)
        {
            var child = container.GetChild(i);
            if (i == index)
            {
                if (child.childCount > 0 && child.GetChild(0).childCount > 0) Slide(child.GetChild(0).GetChild(0), dy, faq: false);
            }
            else if (i > index) Slide(child, dy, faq: true);
        }
    }

    void Slide(Transform t, float dy, bool faq)
    {
        var from = t.localPosition;
        if (_slides.TryGetValue(t, out var running))
        {
            StopCoroutine(running.routine);
            from = running.target;
        }
        var target = new Vector3(from.X, from.Y + dy, from.Z);
        var routine = StartCoroutine(faq ? MoveRotateFastFAQ(t.gameObject, target) : MoveRotateFast(t.gameObject, target));
        if (routine != null && !routine.IsDone) _slides[t] = (routine, target);
    }

    /// <summary>Slides the object to <paramref name="pos"/> (x and y; its own z kept) in ten frames.</summary>
    public IEnumerator MoveRotateFast(GameObject go, Vector3 pos) => SlideTo(go, pos);

    /// <summary>The same slide, for the questions below the one pressed.</summary>
    public IEnumerator MoveRotateFastFAQ(GameObject go, Vector3 pos) => SlideTo(go, pos);

    IEnumerator SlideTo(GameObject go, Vector3 pos)
    {
        var t = go.transform;
        var start = t.localPosition;
        float stepX = (pos.X - start.X) / SlideSteps, stepY = (pos.Y - start.Y) / SlideSteps;
        while (true)
        {
            var p = t.localPosition;
            if (Math.Abs(pos.X - p.X) <= SlideTolerance && Math.Abs(pos.Y - p.Y) <= SlideTolerance)
            {
                t.localPosition = new Vector3(pos.X, pos.Y, p.Z);
                break;
            }
            t.localPosition = new Vector3(p.X + stepX, p.Y + stepY, p.Z);
            yield return null;
        }
        _slides.Remove(t);
    }
}
