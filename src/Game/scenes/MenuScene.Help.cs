/*
 * Builds the help screen once, hidden, and leaves its behaviour to the MainMenuController.
 * HelpScreen makes the window and two panes on the same spot, joins each pane to a tab button
 * through Tab, then lets BugReport and Questions fill them. What the controller needs later is
 * handed over in its fields (helpMenu, bugImage, dropdown, helpFAQs and others), so this building
 * has to run before the controller opens the screen. Button presses go straight to the
 * controller's methods, with a number where one method serves several buttons.
 */
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Menu;

namespace CardTable.Game.Scenes;

// The help screen: the bug report (the screen picture, a category and the text) and the questions.
public static partial class MenuScene
{
    /// <summary>The categories of a report; the first is the title a report starts with.</summary>
    public static readonly string[] ReportCategories = { MainMenuController.BugReportTitle, "Gameplay", "Gold and purchases", "Account", "Suggestion" };

    /// <summary>The longest report text the form takes.</summary>
    public const int FeedbackCharacterLimit = 1000;

    /// <summary>
    /// The pitch is the distance between the tops of two questions, so 130 less the row height of
    /// 116 leaves a gap of 14. The scroll content's height is computed from the pitch as well, so a
    /// new question in Faqs lengthens the list without other changes.
    /// </summary>
    const float FaqRowHeight = 116, FaqPitch = 130, FaqWidth = 1360;

    /// <summary>The questions and their answers.</summary>
    public static readonly (string question, string answer)[] Faqs =
    {
        ("How do I win a hand?",
            "Arrange your cards into runs (three or more of a suit in a row) and sets (three or four of a rank). Knock when your "
            + "unmatched cards count 10 or less, or go gin with none at all. The lower count wins the hand."),
        ("What is the difference between Gin and Straight Gin?",
            "In Gin you may knock once your deadwood is 10 or less. In Straight Gin there is no knocking: a hand ends only with gin."),
        ("How do I get more gold?",
            "Collect the daily bonus every day, win games, level up, watch a short video with the FREE button, or visit the store."),
        ("Why is a table locked?",
            "Higher tables open at higher levels. You can open one early with gold: tap UNLOCK on the table and confirm the price."),
        ("What does the daily bonus give?",
            "Every day in a row gives more gold. Players connected with a social account collect extra parts and can double the bonus with a video."),
        ("I found a problem. What should I do?",
            "Open Help, choose REPORT A BUG, pick a category and tell us what happened. A picture of your screen helps you describe it."),
    };

    /// <summary>
    /// Takes the controller whose methods the buttons call and whose fields receive the finished
    /// objects. The screen is switched off at the very end, when its children and links are in
    /// place.
    /// </summary>
    static void HelpScreen(MainMenuController menu)
    {
        var canvas = Ui.Canvas("HelpCanvas", 72);
        var root = Ui.Fill(canvas, "HelpMenu");
        root.gameObject.AddComponent<CanvasGroup>();
        root.gameObject.AddComponent<FadeInOnEnable>();
        // The dim layer covers the full canvas and takes pointer hits, which keeps clicks beside
        // the window from reaching the menu behind it.
        Ui.Image(Ui.Fill(root, "Dim"), null, new Color(0f, 0.03f, 0.01f, 0.78f)).raycastTarget = true;
        var window = Ui.Panel(root, "Window", Ui.Center, new Vector2(0, -20), new Vector2(1600, 920)).rectTransform;
        var ribbon = Ui.Panel(window, "Ribbon", Ui.Center, new Vector2(0, 454), new Vector2(460, 110), UiArt.Ribbon);
        ribbon.raycastTarget = false;
        Ui.Label(ribbon.rectTransform, "Title", "HELP", 50, Ink, Ui.Center, new Vector2(0, 6), new Vector2(340, 76), bold: true);
        Ui.CloseButton(window, "BackButton", Ui.TopRight, new Vector2(26, 26), menu.HelpMenuBackButtonPressed, 96);

        // Both panes have the same place and size, so just one of them may be active at a time.
        var report = Ui.Rect(window, "BugReport", Ui.Center, new Vector2(0, -60), new Vector2(1500, 700));
        var faq = Ui.Rect(window, "FAQ", Ui.Center, new Vector2(0, -60), new Vector2(1500, 700));
        // The tab gets the pane's object to follow its active state, while the click sends the
        // controller a number: 1 for the report, 2 for the questions.
        Tab(window, "BugReportTab", "REPORT A BUG", MenuFeaturesArt.Bug, new Vector2(-210, 340), report.gameObject, () => menu.HelpMenuButtonPressed(1));
        Tab(window, "FAQTab", "FAQ", MenuFeaturesArt.Question, new Vector2(210, 340), faq.gameObject, () => menu.HelpMenuButtonPressed(2));

        BugReport(report, menu);
        Questions(faq, menu);
        // The report pane stays active, which makes it the tab that shows first; its gold face
        // follows from the link made in Tab.
        faq.gameObject.SetActive(false);
        menu.helpMenuBugReportContent = report.gameObject;
        menu.helpMenuFAQContent = faq.gameObject;

        root.gameObject.SetActive(false);
        menu.helpMenu = root.gameObject;
    }

    // A tab button; its gold face (the same caption and icon in ink) shows while its content does.
    static void Tab(RectTransform window, string name, string caption, string icon, Vector2 at, GameObject content, Action onClick)
    {
        var size = new Vector2(400, 96);
        var b = Ui.Button(window, name, caption, ButtonStyle.Dark, Ui.Center, at, size, onClick, icon, fontSize: 36);
        // The gold face lies over the whole dark button and repeats its caption and icon. It takes
        // no pointer hits, so a click on the selected tab still lands on the button below.
        var selected = Ui.Image(Ui.Fill((RectTransform)b.transform, "Selected"), Ui.Sprite(UiArt.ButtonGold), sliced: true);
        selected.raycastTarget = false;
        // Icon size and caption space follow from the button's size: 96 high gives an icon of
        // about 50, moves the caption about 22 to the right and leaves it 400 - 80 - 24, about 296
        // wide.
        float s = size.Y * 0.52f;
        var pic = Ui.Picture(selected.rectTransform, "Icon", icon, new Vector2(0, 0.5f), new Vector2(size.Y * 0.42f, 2), new Vector2(s, s), Ink);
        pic.rectTransform.pivot = Ui.Center;
        var text = Ui.Label(selected.rectTransform, "Label", caption, 36, Ink, Ui.Center, new Vector2(s * 0.45f, 3), new Vector2(size.X - s * 1.6f - 24, size.Y - 16), bold: true);
        text.minFontSize = 22;
        // The link ties the gold face to the pane rather than to the click, so the tab also looks
        // right when code switches the panes without a press.
        var link = b.gameObject.AddComponent<ActiveWith>();
        link.source = content;
        link.target = selected.gameObject;
    }

    static void BugReport(RectTransform tab, MainMenuController menu)
    {
        // The screen picture, 16:9, in a frame.
        Ui.Label(tab, "PictureCaption", "YOUR SCREEN", 28, Ui.Muted, Ui.Center, new Vector2(-370, 250), new Vector2(660, 40), bold: true);
        var frame = Ui.Panel(tab, "PictureFrame", Ui.Center, new Vector2(-370, 30), new Vector2(700, 400), UiArt.Notice);
        frame.raycastTarget = false;
        // 656 by 369 is 16:9, since 656 * 9 / 16 = 369. With preserveAspect a picture of another
        // shape keeps its proportions inside this area; until a sprite is set, the dark tint marks
        // the place.
        var picture = Ui.Image(Ui.Rect(frame.rectTransform, "BugImage", Ui.Center, Vector2.Zero, new Vector2(656, 369)), null, new Color(0, 0, 0, 0.4f));
        picture.raycastTarget = false;
        picture.preserveAspect = true;
        menu.bugImage = picture;
        Ui.Label(tab, "PictureNote", "The picture helps you describe the problem; it stays on your device.", 26, Ui.Muted,
            Ui.Center, new Vector2(-370, -210), new Vector2(680, 70));

        // The form: the text, then the category drop-down (built last, so that its open list covers the text).
        Ui.Label(tab, "BodyCaption", "WHAT HAPPENED?", 28, Ui.Muted, Ui.Center, new Vector2(380, 120), new Vector2(640, 40), bold: true);
        var body = Ui.Panel(tab, "Body", Ui.Center, new Vector2(380, -50), new Vector2(660, 290), UiArt.Notice);
        // The label starts empty and is filled by the InputField below, which also swaps it with
        // the hint. Both have the same place, size and alignment, so typing starts exactly where
        // the hint stood.
        var text = Ui.Label(body.rectTransform, "Text", "", 30, Ui.Cream, Ui.Center, Vector2.Zero, new Vector2(610, 250), TextAlign.TopLeft);
        // What a player types is shown as plain characters; with rich text on, a typed tag would
        // be taken as formatting.
        text.richText = false;
        var hint = Ui.Label(body.rectTransform, "Placeholder", "Tell us what you did and what you saw...", 30, Ui.Muted.WithAlpha(0.6f), Ui.Center, Vector2.Zero, new Vector2(610, 250), TextAlign.TopLeft);
        var input = body.gameObject.AddComponent<InputField>();
        input.textComponent = text;
        input.placeholder = hint;
        input.multiLine = true;
        input.characterLimit = FeedbackCharacterLimit;
        // The controller gets the label that shows the text, not the InputField, so code that
        // needs the input itself has to find it on the label's parent.
        menu.bugBodyText = text;

        var send = Ui.Button(tab, "SendButton", "SEND", ButtonStyle.Green, Ui.Center, new Vector2(380, -270), new Vector2(380, 116), menu.HelpConfirmButtonPressed, fontSize: 48);
        send.gameObject.AddComponent<DimWhenNotInteractable>();
        menu.helpSendButton = send;

        Ui.Label(tab, "TitleCaption", "CATEGORY", 28, Ui.Muted, Ui.Center, new Vector2(380, 270), new Vector2(640, 40), bold: true);
        // The options come from ReportCategories in order, so an option's index is also its index
        // in that array.
        var dropdown = Dropdown.Create(tab, "Dropdown", Ui.Center, new Vector2(380, 200), new Vector2(660, 90), ReportCategories);
        // The listener drops the new index, so HelpTitleChange has to look up the choice through
        // the fields set just below. It is added after Create, so nothing Create does can call it
        // too early.
        dropdown.onValueChanged.AddListener(_ => menu.HelpTitleChange());
        menu.dropdown = dropdown;
        // The report's title is the drop-down's own caption label, so it shows the chosen category
        // without a second text to keep in step.
        menu.bugTitleText = dropdown.captionText;

        // The result of a send.
        var popUps = Ui.Canvas("FeedbackCanvas", 98);
        // The text is empty here because it depends on how the send went. The callback receives
        // the pop-up as p, so the OKAY button can hide it without reading menu.feedBackPopUp,
        // which is not assigned until the call returns.
        menu.feedBackPopUp = MessagePopUp(popUps, "FeedBackPopUp", "Feedback", "", MenuFeaturesArt.Bug, p =>
            p.AddButton("OkayButton", "OKAY", ButtonStyle.Green, () => Ui.Hide(p.gameObject))).gameObject;
    }

    static void Questions(RectTransform tab, MainMenuController menu)
    {
        var view = Ui.Rect(tab, "FAQScroll", Ui.Center, Vector2.Zero, new Vector2(1420, 680));
        // The mask needs an image to cut by and the scroll a surface to drag on; this one is
        // nearly transparent and showMaskGraphic keeps it undrawn.
        Ui.Image(view, null, new Color(0, 0, 0, 0.001f));
        view.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        // Six questions give 6 * 130 = 780 against a view of 680, so the list scrolls by 100 even
        // with the answers closed.
        var content = Ui.Rect(view, "Content", Ui.Top, Vector2.Zero, new Vector2(FaqWidth, Faqs.Length * FaqPitch));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.vertical = true;
        scroll.horizontal = false;
        menu.helpMenuFAQContentInside = content.gameObject;

        for (int i = 0; i < Faqs.Length; i++)
        {
            // A copy for the click handler. The lambda runs long after the loop, and with i itself
            // each row would report Faqs.Length instead of its own index.
            int id = i;
            // Rows hang from the top of the content: question 0 at 0, question 2 at -260.
            var row = Ui.Panel(content, "Question" + i, Ui.Top, new Vector2(0, -i * FaqPitch), new Vector2(FaqWidth, FaqRowHeight), UiArt.Notice);
            var button = row.gameObject.AddComponent<Button>();
            button.targetGraphic = row;
            button.onClick.AddListener(() => menu.HelpFAQPressed(id));

            // Child 0: the answer, waiting above its clipped place under the question until it slides down.
            var holder = Ui.Rect(row.rectTransform, "AnswerHolder", Ui.Bottom, Vector2.Zero, new Vector2(FaqWidth, MainMenuController.FaqAnswerHeight), new Vector2(0.5f, 1f));
            holder.gameObject.AddComponent<Mask>().showMaskGraphic = false;
            // The offset of one full answer height puts the panel just above the holder's strip,
            // where the mask hides it; moving it down to 0 brings it into view.
            var answer = Ui.Panel(holder, "Answer", Ui.Top, new Vector2(0, MainMenuController.FaqAnswerHeight), new Vector2(FaqWidth - 40, MainMenuController.FaqAnswerHeight - 16));
            answer.raycastTarget = false;
            var text = Ui.Label(answer.rectTransform, "Text", Faqs[i].answer, 32, Ui.Cream, Ui.Center, Vector2.Zero, new Vector2(FaqWidth - 120, MainMenuController.FaqAnswerHeight - 50), TextAlign.Left);
            text.minFontSize = 24;
            // Child 1: the mark of a closed question; child 2: of an open one.
            Ui.Picture(row.rectTransform, "Closed", MenuFeaturesArt.Plus, new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(50, 50), Ui.Gold).rectTransform.pivot = Ui.Center;
            // A bar of 46 by 12 serves as the minus sign. It starts hidden, matching the false
            // entry added to helpFAQBools below; a change of one needs the other.
            var open = Ui.Image(Ui.Rect(row.rectTransform, "Open", new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(46, 12), Ui.Center), null, Ui.Gold);
            open.raycastTarget = false;
            open.gameObject.SetActive(false);
            // The bullet and the question come after the first three children on purpose: the
            // answer and the two marks are known by child index, and anything inserted before them
            // would shift those numbers.
            Ui.Picture(row.rectTransform, "Bullet", MenuFeaturesArt.Question, new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(54, 54), Ui.Gold).rectTransform.pivot = Ui.Center;
            Ui.Label(row.rectTransform, "Question", Faqs[i].question, 38, Ui.Cream, new Vector2(0, 0.5f), new Vector2(104, 2), new Vector2(FaqWidth - 240, 90), TextAlign.Left, bold: true).rectTransform.pivot = new Vector2(0, 0.5f);
            // Two parallel lists, the row and whether it is open. Both grow once per question in
            // Faqs order, so the id given to HelpFAQPressed indexes either of them.
            menu.helpFAQs.Add(row.gameObject);
            menu.helpFAQBools.Add(false);
        }
    }
}
