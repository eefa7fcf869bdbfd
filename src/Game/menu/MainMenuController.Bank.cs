using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Menu;

// The bank: its opening, a transfer to a friend and the count of unseen received transfers.
public partial class MainMenuController
{
    BankController? Bank => GetComponent<BankController>();

    /// <summary>The menu's bank button: after the friends changed (and at the first opening) the bank builds its
    /// grid again behind the spinner; otherwise it shows as built.</summary>
    public void OpenBank()
    {
        var bank = Bank;
        if (bank == null) return;
        if (!bankBool)
        {
            bank.ActivateBank();
            return;
        }
        bankBool = false;
        bank.bankBool = true;
        StartCoroutine(LoadingCoroutine());
        bank.OpenBank();
    }

    /// <summary>Sends <paramref name="amount"/> gold to the friend <paramref name="userId"/> (TRANSFER_GOLD); the
    /// reply takes the amount and adds the fee back, then the balance is read from the backend.</summary>
    public void TransferGold(long amount, string userId, GameObject? go)
    {
        RequestClass.GSRequest(EventKeys.TransferGold, new List<EventAttribute>
        {
            new("receiverId", userId), new("amount", amount), new("gameVersion", 2L),
        }, reply =>
        {
            if (IsDestroyed) return;
            var bank = Bank;
            if (reply.HasErrors)
            {
                requestLimit++;
                bank?.TransferAnswered(false);
                return;
            }
            requestLimit = 0;
            var uc = State;
            var info = Read<TransactionInfo>(reply.ScriptDataJson);
            if (uc != null)
            {
                uc.playerProfileClass.gold = uc.playerProfileClass.gold + (info?.fee ?? 0) - amount;
                InsertPlayerInfo();
            }
            bank?.TransferAnswered(true);
            ShowPopUp(transactionSentPopUp);
            RefreshGold();
        });
    }

    /// <summary>Reads the player's gold from the backend's profile and shows it.</summary>
    void RefreshGold()
    {
        RequestClass.GSRequest(EventKeys.GetPlayerInfo, new List<EventAttribute> { new("infoKeys", "profile") }, reply =>
        {
            if (IsDestroyed || reply.HasErrors) return;
            var profile = Read<PlayerProfileHelper>(reply.ScriptDataJson)?.profile;
            var uc = State;
            if (profile == null || uc == null || profile.gold == uc.playerProfileClass.gold) return;
            uc.playerProfileClass.gold = profile.gold;
            InsertPlayerInfo();
            Bank?.GoldChanged();
        });
    }

    /// <summary>Counts the received transfers that no entry of the seen list matches by sender and date.</summary>
    public void CheckTransactionElem(List<TransactionSaveData> saveData, List<TransactionInfo> transactionData)
    {
        if (State is { } uc) uc.transactionsCount = BankMath.Unseen(saveData, transactionData);
    }
}
