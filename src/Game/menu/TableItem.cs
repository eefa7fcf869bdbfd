using CardTable.Engine;
using CardTable.Game.Anim;

namespace CardTable.Game.Menu;

/// <summary>The view of one card of the lobby's carousel: its name, stake range, lock overlay and animation.</summary>
public sealed class TableItem : MonoBehaviour
{
    public Text? Name;
    public Text? MinBet;
    public Text? MaxBet;
    public Text? UnlockText;
    /// <summary>The lock overlay; the play-now and social-bonus cards have none.</summary>
    public GameObject? LockScreen;
    public SkeletonAnimObject? SkeletonAnim;
    /// <summary>The card's "play" plate, hidden while the lock overlay is up.</summary>
    public GameObject? PlayPlate;
    /// <summary>The card has no room behind it: the room list is shorter than the carousel.</summary>
    public bool NoRoom;

    /// <summary>1: the opening animation, then the lively loop; 2: the lively loop; any other: the quiet loop.</summary>
    public void PlayAnim(int type) => SkeletonAnim?.PlayAnim(type);

    public void StopAnim() => SkeletonAnim?.StopAnim();

    /// <summary>True while the lock overlay is up.</summary>
    public bool IsLocked => LockScreen != null && LockScreen.activeSelf;

    protected override void LateUpdate()
    {
        if (PlayPlate == null) return;
        bool show = !IsLocked;
        if (PlayPlate.activeSelf != show) PlayPlate.SetActive(show);
    }
}

/// <summary>The view holder of the create-room panel; the menu and the friend challenge fill it.</summary>
public sealed class CreateRoomItem : MonoBehaviour
{
    /// <summary>The selected markers of the two target scores.</summary>
    public GameObject? ScoreOption1, ScoreOption2;
    /// <summary>The two labels of score option 1.</summary>
    public Text? MinScore1, MinScore2;
    /// <summary>The two labels of score option 2.</summary>
    public Text? MaxScore1, MaxScore2;
    /// <summary>The selected markers of the two rule sets.</summary>
    public GameObject? GameTypeOption1, GameTypeOption2;
    public Slider? BetSlider;
    /// <summary>Objects whose text shows a gold amount.</summary>
    public GameObject? MinBet, MaxBet, CurrentBet;
    public Text? JackpotText;
    public GameObject? MyGoldIcon, MyGoldText;
    public Image? MyAvatar, MyFrame;
    public Text? MyName, MyLevel;
    /// <summary>The waiting icon of the opponent slot.</summary>
    public GameObject? OppoTimeIcon;
    public Image? OppoAvatar, OppoFrame;
    public Text? OppoName, OppoLevel;
    public Text? PlayButtonText, CancelButtonText;
    /// <summary>The opponent slot's animator: "OppoCome" and "OppoGo".</summary>
    public Animator? OppoComeAnim;
    /// <summary>The versus animation, shown while an opponent is on the panel.</summary>
    public SkeletonAnimObject? VsAnim;
}

/// <summary>The background slideshow of the create-room panel: "Landmarks/" + a number, in a shuffled order.</summary>
public sealed class CreateRoomLandmark : MonoBehaviour
{
    public Image? Landmark;
    /// <summary>The picture numbers.</summary>
    public List<int> IndexList = new();
    public int _index;

    protected override void Start()
    {
        for (int i = 0; i < IndexList.Count; i++)
        {
            int j = EngineRandom.Range(i, IndexList.Count);
            (IndexList[i], IndexList[j]) = (IndexList[j], IndexList[i]);
        }
        Show();
    }

    protected override void OnEnable() => _index = 0;

    /// <summary>The end of a fade: the next picture.</summary>
    public void OnFadeFinish()
    {
        if (IndexList.Count == 0) return;
        _index = (_index + 1) % IndexList.Count;
        Show();
    }

    void Show()
    {
        if (Landmark == null || IndexList.Count == 0) return;
        Landmark.sprite = Resources.Load<Sprite>("Landmarks/" + IndexList[_index].ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
