using System.Text;
using CardTable.Engine;
using CardTable.Game.State;

namespace CardTable.Game.Social;

// The player's own row on a board: pinned at the bottom (its layout place), in the list at the player's place, or
// pinned at the top under the list's title, following the list while it scrolls.
public partial class SocialController
{
    // Working flags: firstCase set when the player's place lies below the visible part of the list (the own row
    // belongs at the bottom), clear when above; safe / safe1 the bottom side's pair, safe3 / safe4 the top side's.
    public bool firstCase = true, safe = true, safe1 = true, safe3 = true, safe4 = true;
    // The same per board (scroll types 0 daily, 1 weekly, 2 all-time, 3 friends).
    public bool firstCaseDay = true, firstCaseWeek = true, firstCaseAll = true, firstCaseFriend = true;
    public bool safeDay = true, safe1Day = true, safe3Day = true, safe4Day = true;
    public bool safeWeek = true, safe1Week = true, safe3Week = true, safe4Week = true;
    public bool safeAll = true, safe1All = true, safe3All = true, safe4All = true;
    public bool safeFriend = true, safe1Friend = true, safe3Friend = true, safe4Friend = true;
    /// <summary>The own row's world position in its pinned place at the bottom.</summary>
    public Vector3 initPos;

    readonly Vector3[] _corners = new Vector3[4];
    readonly StringBuilder _trace = new();

    ref bool FirstCaseOf(int type)
    {
        switch (type)
        {
            case 0: return ref firstCaseDay;
            case 1: return ref firstCaseWeek;
            case 2: return ref firstCaseAll;
            default: return ref firstCaseFriend;
        }
    }

    ref bool SafeOf(int type, int which)
    {
        switch (type * 4 + which)
        {
            case 0: return ref safeDay;
            case 1: return ref safe1Day;
            case 2: return ref safe3Day;
            case 3: return ref safe4Day;
            case 4: return ref safeWeek;
            case 5: return ref safe1Week;
            case 6: return ref safe3Week;
            case 7: return ref safe4Week;
            case 8: return ref safeAll;
            case 9: return ref safe1All;
            case 10: return ref safe3All;
            case 11: return ref safe4All;
            case 12: return ref safeFriend;
            case 13: return ref safe1Friend;
            case 14: return ref safe3Friend;
            default: return ref safe4Friend;
        }
    }

    void LoadFlags(int type)
    {
        firstCase = FirstCaseOf(type);
        safe = SafeOf(type, 0);
        safe1 = SafeOf(type, 1);
        safe3 = SafeOf(type, 2);
        safe4 = SafeOf(type, 3);
    }

    void StoreFlags(int type)
    {
        FirstCaseOf(type) = firstCase;
        SafeOf(type, 0) = safe;
        SafeOf(type, 1) = safe1;
        SafeOf(type, 2) = safe3;
        SafeOf(type, 3) = safe4;
    }

    void ResetTracking(int type)
    {
        FirstCaseOf(type) = true;
        for (int w = 0; w < 4; w++) SafeOf(type, w) = true;
    }

    // ---------------- the visibility test ----------------

    /// <summary>Whether the element shows in the viewport (both as the screen sees them, the viewport shrunk by a pixel
    /// on every side; the whole screen without a viewport). An element wholly above clears the direction flag of
    /// board <paramref name="type"/>, one wholly below sets it.</summary>
    public bool is_rectTransformsOverlap(Camera? cam, RectTransform elem, RectTransform? viewport, int type)
    {
        float vx0, vy0, vx1, vy1;
        if (viewport != null) (vx0, vy0, vx1, vy1) = ScreenRect(cam, viewport);
        else (vx0, vy0, vx1, vy1) = (0, 0, Screen.width, Screen.height);
        vx0 += 1; vy0 += 1; vx1 -= 1; vy1 -= 1;
        var (ex0, ey0, ex1, ey1) = ScreenRect(cam, elem);
        if (ex0 > vx1) return false;
        if (ey0 > vy1)
        {
            firstCase = false;
            FirstCaseOf(type) = false;
            return false;
        }
        if (ex1 < vx0) return false;
        if (ey1 < vy0)
        {
            firstCase = true;
            FirstCaseOf(type) = true;
            return false;
        }
        return true;
    }

    // Corners 0 and 2 on the screen: a screen canvas's world units are pixels; a world canvas goes through the camera.
    (float x0, float y0, float x1, float y1) ScreenRect(Camera? cam, RectTransform rt)
    {
        rt.GetWorldCorners(_corners);
        Vector3 a = _corners[0], b = _corners[2];
        if (cam != null && rt.gameObject.GetComponentInParent<Canvas>() is { renderMode: RenderMode.WorldSpace })
        {
            a = cam.WorldToScreenPoint(a);
            b = cam.WorldToScreenPoint(b);
        }
        return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    // ---------------- the first page ----------------

    /// <summary>The build found the player's place on the first page: the own row of board <paramref name="type"/>
    /// (when it follows the list) goes into the list at that place, the rows after it move down a row and the list
    /// takes the pinned row's room.</summary>
    public void LeaderboardFirstPage(int type)
    {
        var b = Board(TabOfScroll(type));
        if (b == null || !Tracked(b.Tab)) return;
        var me = b.Me != null ? (RectTransform)b.Me.transform : null;
        var content = b.Content != null ? b.Content.transform as RectTransform : null;
        var viewport = Viewport(b.ScrollView);
        if (me == null || content == null || viewport == null) return;
        initPos = me.position;
        IntoList(me, content, b.ListBase, OwnRank(b.Tab));
        viewport.sizeDelta += new Vector2(0, RowPitch);
        safe = false;
        safe1 = true;
        SafeOf(type, 0) = false;
        SafeOf(type, 1) = true;
    }

    // The own row at sibling index r - 3 of the content, at its place; the rows from r - 2 on a row lower.
    static void IntoList(RectTransform me, RectTransform content, GameObject? listBase, int r)
    {
        var template = listBase != null ? listBase.transform.localPosition : Vector3.Zero;
        me.SetParent(content, false);
        me.SetSiblingIndex(r - 3);
        me.anchorMin = me.anchorMax = RowAnchor;
        me.localPosition = new Vector3(template.X, template.Y - (r - 4) * RowPitch, 0);
        MoveRows(content, r - 2, -RowPitch);
        content.sizeDelta += new Vector2(0, RowPitch);
    }

    // The own row out of the list: the rows from r - 3 on a row higher.
    static void OutOfList(RectTransform content, int r)
    {
        MoveRows(content, r - 3, RowPitch);
        content.sizeDelta -= new Vector2(0, RowPitch);
    }

    /// <summary>How far under the list's title the own row is pinned at the top, in layout units.</summary>
    public const float TopPinDrop = 100f;

    /// <summary>Where rows hang in a list's content (its top edge).</summary>
    public static readonly Vector2 RowAnchor = new(0.5f, 1f);

    static void MoveRows(RectTransform content, int from, float dy)
    {
        for (int i = Math.Max(0, from); i < content.childCount; i++)
        {
            var t = content.GetChild(i);
            var p = t.localPosition;
            t.localPosition = new Vector3(p.X, p.Y + dy, p.Z);
        }
    }

    // ---------------- scrolling ----------------

    /// <summary>A board's list scrolled: its own row moves between its pinned places and the list (transitions
    /// "11" into the list from the bottom, "12" back to the bottom, "21" to the top, "22" back from the top).
    /// A failure ends the call with the error event "LeaderboardScroll ".</summary>
    public void OnDailyScroll(int type)
    {
        if (State == null) return;
        var b = Board(TabOfScroll(type));
        if (b == null) return;
        if (type == 3)
        {
            if (isMeThereFriends) LoadFlags(3);
            return;
        }
        if (!Tracked(b.Tab)) return;
        LoadFlags(type);
        int r = OwnRank(b.Tab);
        if (r > TrackedRankLimit || !State.isFacebookLoggedIn) return;
        _trace.Clear();
        try
        {
            // A fast scroll can pass the player's place in one step: a second transition then follows at once.
            for (int pass = 0; pass < 2 && Track(b, type, r); pass++) { }
        }
        catch (Exception e)
        {
            AnalyticsManager.Instance?.SendErrorEvent(ErrorSeverity.Error, "LeaderboardScroll " + e.Message + "\n" + _trace);
        }
    }

    // One step of the tracking; true when the own row moved.
    bool Track(BoardRefs b, int type, int r)
    {
        var content = (RectTransform)b.Content!.transform;
        var viewport = Viewport(b.ScrollView)!;
        var me = (RectTransform)b.Me!.transform;
        var cam = Camera.main;
        var a = Row(content, r - 4);
        var below = Row(content, r - 2);
        var parent = content.parent;
        if (parent != null && content.GetSiblingIndex() != parent.childCount - 1) is_rectTransformsOverlap(cam, below, viewport, type);
        if (parent != null && content.GetSiblingIndex() != 0) is_rectTransformsOverlap(cam, a, viewport, type);

        bool pinnedTop = !safe3 && safe4, inList = !safe && !pinnedTop, pinnedBottom = safe;
        if (firstCase)
        {
            if (pinnedTop) return FromTop(b, me, content, viewport, r, type);
            if (safe1 && !safe && !is_rectTransformsOverlap(cam, Row(content, r - 5), viewport, type))
            {
                firstCase = false;
                FirstCaseOf(type) = false;
                return false;
            }
            if (pinnedBottom && is_rectTransformsOverlap(cam, Row(content, r - 3), viewport, type))
            {
                initPos = me.position;
                IntoList(me, content, b.ListBase, r);
                viewport.sizeDelta += new Vector2(0, RowPitch);
                safe = false;
                safe1 = true;
                Transition(type, "11");
                return true;
            }
            if (inList && safe1 && !is_rectTransformsOverlap(cam, below, viewport, type))
            {
                var container = b.Container;
                if (container == null) return false;
                me.SetParent(container, true);
                me.anchorMin = me.anchorMax = new Vector2(1, 0);
                me.position = initPos;
                OutOfList(content, r);
                viewport.sizeDelta -= new Vector2(0, RowPitch);
                safe = true;
                safe1 = false;
                Transition(type, "12");
                return true;
            }
            return false;
        }

        if (pinnedBottom && !inList && safe)
        {
            // The place went above the list without showing: into the list first, then to the top.
            initPos = me.position;
            IntoList(me, content, b.ListBase, r);
            viewport.sizeDelta += new Vector2(0, RowPitch);
            safe = false;
            safe1 = true;
            Transition(type, "11");
            return true;
        }
        if (safe3 && !safe4 && !is_rectTransformsOverlap(cam, Row(content, r - 1), viewport, type))
        {
            firstCase = true;
            FirstCaseOf(type) = true;
            return false;
        }
        if (inList && safe3 && !is_rectTransformsOverlap(cam, a, viewport, type))
        {
            var container = b.Container;
            var titleRt = title != null ? title.transform : b.Title?.transform;
            if (container == null || titleRt == null) return false;
            me.SetParent(container, true);
            me.anchorMin = me.anchorMax = new Vector2(1, 0.5f);
            // 100 layout units under the title, in pixels (the screen height × 100 / 1080 at the reference aspect).
            me.position = titleRt.position - new Vector3(0, TopPinDrop * titleRt.lossyScale.Y, 0);
            OutOfList(content, r);
            viewport.sizeDelta -= new Vector2(0, RowPitch);
            viewport.anchoredPosition -= new Vector2(0, RowPitch);
            safe3 = false;
            safe4 = true;
            Transition(type, "21");
            return true;
        }
        if (pinnedTop && is_rectTransformsOverlap(cam, a, viewport, type)) return FromTop(b, me, content, viewport, r, type);
        return false;
    }

    // "22": from under the title back into the list.
    bool FromTop(BoardRefs b, RectTransform me, RectTransform content, RectTransform viewport, int r, int type)
    {
        IntoList(me, content, b.ListBase, r);
        viewport.sizeDelta += new Vector2(0, RowPitch);
        viewport.anchoredPosition += new Vector2(0, RowPitch);
        safe3 = true;
        safe4 = false;
        Transition(type, "22");
        return true;
    }

    void Transition(int type, string code)
    {
        StoreFlags(type);
        _trace.Append(code).Append('\n');
    }

    // The content's child at a sibling index, checked first.
    static RectTransform Row(RectTransform content, int index)
    {
        if (index < 0 || index >= content.childCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, "no row at sibling index " + index + " of " + content.childCount);
        return (RectTransform)content.GetChild(index);
    }
}
