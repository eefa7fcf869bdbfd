using CardTable.Engine;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// The player's turn time-outs, the table's lock while the server plays the turn, and the unlock.
public partial class InGameController
{
    /// <summary>An emoji panel of the table or of the end screen is open (a time-out then is not counted).</summary>
    public bool emojiOpen;
    public bool emojiOpenEndGame;

    /// <summary>The player's online ring ran out: the time-out is counted and shown (the fourth one dismisses the
    /// player), and the table locks until the server has played the turn.</summary>
    public void WaitServer()
    {
        Log.Info("wait");
        HandleUserReportLogs(true);
        var uc = UltimateController.Instance;
        if (uc == null) return;
        timeoutCount++;
        if (timeoutCount == 4)
        {
            uc.timeoutError = true;
            ExitConfirmButtonPressed(false);
        }
        else if (uc.gameState is not (5 or 6 or -1))
        {
            string text;
            if (emojiOpen || emojiOpenEndGame)
            {
                timeoutCount--;
                text = "Timeout";
            }
            else text = "You will be dismissed after " + (4 - timeoutCount) + " more timeouts";
            ShowNotice(text);
        }
        oldState = uc.gameState;
        uc.oldState = uc.gameState;
        uc.gameState = 10;
        LockCards();
    }

    // The knock, gin, sort and pass buttons take touches or not; the middle button held open for the state before a
    // lock (pass, knock or gin) plays its close, and that held state is cleared.
    void SetTableButtons(UltimateController uc, bool on)
    {
        SetInteractable(knockButton, on);
        SetInteractable(ginButton, on);
        if (sortButton != null) sortButton.interactable = on;
        var pass = passButton != null ? passButton.GetComponent<Button>() : null;
        if (pass != null) pass.enabled = on;

        bool closed = false;
        if (oldState is 0 or 1) { MiddleButtonAnim?.Play("PassGo"); closed = true; }
        else if (oldState == 3 && Shown(knockButton)) { MiddleButtonAnim?.Play("KnockGo"); closed = true; }
        else if (oldState == 3 && Shown(ginButton)) { MiddleButtonAnim?.Play("GinGo"); closed = true; }
        if (closed)
        {
            oldState = -1;
            uc.oldState = -1;
        }
    }

    /// <summary>
    /// Unlocks the table: buttons, hand, deck and the pile's top card take touches again, the middle button of a
    /// pending lock goes, and with <paramref name="fl"/> a timed-out turn of the player ends (state 4, or the state
    /// held before the lock when it was 4 or more).
    /// </summary>
    public void NoMoreWaitServer(bool fl)
    {
        Log.Info("no more wait in game");
        var uc = UltimateController.Instance;
        if (uc == null) return;
        SetTableButtons(uc, true);
        if (fl)
        {
            if (oldState is >= 0 and <= 3) uc.gameState = 4;
            else if (oldState >= 4) uc.gameState = oldState;
        }
        foreach (var c in uc.myCards)
        {
            if (c == null) continue;
            var col = c.GetComponent<BoxCollider2D>();
            if (col != null) col.enabled = true;
            if (c.CompareTag("Moving")) c.gameObject.tag = "OnHand";
        }
        if (deckCollider != null) deckCollider.enabled = true;
        StartCoroutine(ActivateSort());
        var top = uc.discards.Count > 0 ? uc.discards[^1] : null;
        if (top != null && !top.notDrawable)
        {
            var col = top.GetComponent<BoxCollider2D>();
            if (col != null) col.enabled = true;
        }
        uc.BEKLE = false;
        uc.holdingCard = false;
    }

    /// <summary>Shows a line in the table's notice pop-up (its second child's label, animator state "Open").</summary>
    public void ShowNotice(string text)
    {
        if (notifPopUp == null) return;
        var t = notifPopUp.transform;
        var label = t.childCount > 1 ? t.GetChild(1).gameObject.GetComponent<Text>() : null;
        label ??= notifPopUp.GetComponentInChildren<Text>(true);
        if (label != null) label.text = text;
        notifPopUp.SetActive(true);
        notifPopUp.GetComponent<Animator>()?.Play("Open");
    }
}
