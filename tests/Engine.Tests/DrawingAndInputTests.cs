/*
 * Exercises the engine through a headless host: tweens, animator events, ray casts, canvas layout,
 * pointer and keyboard input, and text layout. Apart from the pure text layout test, the tests
 * start a host with one camera scene, build objects in code, and advance time with RunFor or
 * handle input with Step. Input is queued on host.Input and takes effect in the next Step, so a
 * press and its release are stepped separately. Disposing the host ends the test's world.
 */
using CardTable.Engine;

namespace CardTable.Engine.Tests;

/// <summary>
/// Records the animation events, which reach it by method name. Renaming a method here breaks the
/// event strings in the animator test.
/// </summary>
public class Receiver : MonoBehaviour
{
    public readonly List<string> Calls = new();
    public void OnHalf() => Calls.Add("half");
    public void OnEnd(string tag) => Calls.Add("end " + tag);
}

public class DrawingAndInputTests
{
    /// <summary>
    /// The camera's distance of 10 in front of the origin is the depth that the ray cast test
    /// expects from WorldToScreenPoint.
    /// </summary>
    static Host NewHost()
    {
        var host = new Host();
        host.Scenes.Register(0, "zero", () => new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().transform.position = new Vector3(0, 0, -10));
        host.Start(0);
        return host;
    }

    [Fact]
    public void TweensReachTheirEndValuesAndKillStopsWithoutCompleting()
    {
        using var host = NewHost();
        var go = new GameObject("card");
        var sr = go.AddComponent<SpriteRenderer>();
        // From 350 to 10 the short way is 20 degrees through 360. The check partway through relies
        // on this, since the long way would pass through angles between 10 and 350.
        go.transform.eulerAngles = new Vector3(0, 0, 350);
        bool moved = false, killedDone = false;
        Tweener.Move(go.transform, new Vector3(4.65f, 1.31f, 0), 0.3f).SetEase(Ease.OutCubic).OnComplete(() => moved = true);
        Tweener.Rotate(go.transform, new Vector3(0, 0, 10), 0.3f);
        // Delay and duration add up to 0.5 s, so the two runs below, 0.7 s in total, are enough
        // for the tween to finish.
        Tweener.Scale(go.transform, new Vector3(2, 2, 1), 0.3f).SetDelay(0.2f);
        Tweener.Color(sr, new Color(1, 0, 0, 0.5f), 0.3f);
        var k = Tweener.LocalMove(new GameObject("other").transform, new Vector3(9, 9, 0), 1f).OnComplete(() => killedDone = true);
        host.RunFor(0.1f);
        float midAngle = go.transform.eulerAngles.Z;
        Assert.True(midAngle > 350 || midAngle < 10, "rotation went the long way: " + midAngle);
        k.Kill();
        host.RunFor(0.6f);
        Assert.True(moved);
        Assert.False(killedDone);
        // Exact equality, so the tween has to land on the target itself and not merely close to
        // it.
        Assert.Equal(new Vector3(4.65f, 1.31f, 0), go.transform.position);
        Assert.Equal(10f, go.transform.eulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 1), go.transform.localScale);
        Assert.Equal(new Color(1, 0, 0, 0.5f), sr.color);
        // The killed tween would last 1 s and still be running at 0.7 s, so a count of zero shows
        // that Kill took it off the list.
        Assert.Equal(0, host.Tweens.Count);
    }

    [Fact]
    public void AnimatorPlaysCodeDefinedStatesRaisesEventsAndIgnoresUnknownOnes()
    {
        using var host = NewHost();
        var go = new GameObject("popup");
        var r = go.AddComponent<Receiver>();
        var anim = go.AddComponent<Animator>();
        // The clip scales from 0 to 1 over 0.5 s and raises one event halfway and one at its very
        // end, the second with a string argument.
        anim.runtimeAnimatorController = new AnimatorController("popup")
            .State(new AnimationClip("PopUpCome", 0.5f, (g, t) => g.transform.localScale = new Vector3(t / 0.5f, t / 0.5f, 1))
                .Event(0.25f, "OnHalf").Event(0.5f, "OnEnd", "come"));
        var warnings = new List<string>();
        void Sink(LogLevel l, string s) { if (l == LogLevel.Warning) warnings.Add(s); }
        // Log.Written is shared beyond this test, so the handler comes off in the finally block
        // even when an assert fails.
        Log.Written += Sink;
        try
        {
            anim.Play("NoSuchState");
            // An unknown name leaves the current state as it was and costs a single warning, not
            // an exception.
            Assert.Equal("New State", anim.CurrentState);
            Assert.Single(warnings);
        }
        finally { Log.Written -= Sink; }
        anim.Play("PopUpCome");
        // At 0.3 s only the event at 0.25 s is due. The next run goes past the end to 0.8 s, where
        // the final event must still fire, once, and the scale must rest at its end value.
        host.RunFor(0.3f);
        Assert.Equal(new[] { "half" }, r.Calls);
        host.RunFor(0.5f);
        Assert.Equal(new[] { "half", "end come" }, r.Calls);
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void RayCastFromAScreenPointHitsTheTopSortingOrder()
    {
        using var host = NewHost();
        GameObject Card(string name, int order, float x)
        {
            var g = new GameObject(name);
            g.transform.position = new Vector3(x, 0, 0);
            g.AddComponent<SpriteRenderer>().sortingOrder = order;
            g.AddComponent<BoxCollider2D>().size = new Vector2(1.4f, 2f);
            return g;
        }
        // The boxes are 1.4 wide, so low covers x from -0.7 to 0.7 and high from -0.2 to 1.2. The
        // point at 0.3 lies in both, and only sorting order 33 against 3 decides.
        var low = Card("low", 3, 0);
        var high = Card("high", 33, 0.5f);
        Card("far", 9, 5);
        var cam = Camera.main!;
        var screen = cam.WorldToScreenPoint(new Vector3(0.3f, 0, 0));
        Assert.Same(high, Physics2D.RaycastScreen(new Vector2(screen.X, screen.Y)).collider!.gameObject);
        // Turning off the collider alone is enough to let the ray through; the sprite stays
        // visible.
        high.GetComponent<BoxCollider2D>()!.enabled = false;
        Assert.Same(low, Physics2D.RaycastScreen(new Vector2(screen.X, screen.Y)).collider!.gameObject);
        // A zero direction tests just the point, and a miss converts to false.
        Assert.False(Physics2D.Raycast(new Vector2(-8, 0), Vector2.Zero));
        // the screen centre is the world origin; the reference screen is 10.8 units high
        Assert.Equal(new Vector3(960, 540, 10), cam.WorldToScreenPoint(Vector3.Zero));
        // 1080 pixels over 10.8 units make 100 pixels per unit, so 5.4 units above the centre is
        // 540 + 540, with y growing upwards.
        Assert.Equal(1080f, cam.WorldToScreenPoint(new Vector3(0, 5.4f, 0)).Y, 3);
    }

    [Fact]
    public void CanvasLayoutAndAButtonClick()
    {
        using var host = NewHost();
        ((HeadlessPlatform)host.Platform).ScreenWidth = 1280;
        ((HeadlessPlatform)host.Platform).ScreenHeight = 720;
        var canvas = Canvas.Create("Canvas", 5000);
        var panel = new GameObject("panel", canvas.transform, true);
        var prt = (RectTransform)panel.transform;
        // Anchor and pivot are both the bottom-right corner. At a scale of 2/3 the right edge is
        // 1280 - 66.67 and the width 133.33, which puts the left edge at 1080.
        prt.Place(new Vector2(1, 0), new Vector2(-100, 50), new Vector2(200, 100), new Vector2(1, 0));
        // bottom-right anchored, reference pixels scaled by 720/1080
        var wr = prt.WorldRect();
        Assert.Equal(1280 - 100 * 2 / 3f - 200 * 2 / 3f, wr.x, 2);
        Assert.Equal(50 * 2 / 3f, wr.y, 2);
        Assert.Equal(200 * 2 / 3f, wr.width, 2);

        panel.AddComponent<Image>();
        var button = panel.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var inside = wr.center;
        host.Input.PointerDown(inside); host.Step();
        host.Input.PointerUp(inside); host.Step();
        Assert.Equal(1, clicks);
        // Released away from the button, the press does not count as a click.
        host.Input.PointerDown(inside); host.Step();
        host.Input.PointerUp(new Vector2(10, 700)); host.Step();
        Assert.Equal(1, clicks);
        button.interactable = false;
        host.Input.PointerDown(inside); host.Step();
        host.Input.PointerUp(inside); host.Step();
        Assert.Equal(1, clicks);

        // The later sibling covers the whole canvas, and its Image takes the pointer before the
        // button beneath it.
        var cover = new GameObject("cover", canvas.transform, true);
        ((RectTransform)cover.transform).Stretch();
        cover.AddComponent<Image>();
        // Enabled again first, so that the cover is the only thing left that can stop the click.
        button.interactable = true;
        host.Input.PointerDown(inside); host.Step();
        host.Input.PointerUp(inside); host.Step();
        Assert.Equal(1, clicks);
        // With blocksRaycasts off the cover lets the pointer through, although it is still there
        // and still drawn.
        cover.AddComponent<CanvasGroup>().blocksRaycasts = false;
        host.Input.PointerDown(inside); host.Step();
        host.Input.PointerUp(inside); host.Step();
        Assert.Equal(2, clicks);
    }

    sealed class DragLog : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Calls = new();
        public void OnBeginDrag(PointerEventData e) => Calls.Add("begin " + e.position.X);
        public void OnDrag(PointerEventData e) => Calls.Add("drag " + e.position.X);
        public void OnEndDrag(PointerEventData e) => Calls.Add("end " + e.position.X);
    }

    [Fact]
    public void AScrollViewDragTellsItsHandlersAndAnUnrestrictedOneMovesBeyondItsBounds()
    {
        using var host = NewHost();
        var canvas = Canvas.Create("Canvas");
        var view = new GameObject("view", canvas.transform, true);
        ((RectTransform)view.transform).Stretch();
        view.AddComponent<Image>();
        var content = (RectTransform)new GameObject("content", view.transform, true).transform;
        content.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        // Sits on the same object as the ScrollRect, so both must be told of one drag.
        var log = view.AddComponent<DragLog>();

        host.Input.PointerDown(new Vector2(1000, 500)); host.Step();
        // Five pixels are too few to start a drag, so the handlers hear nothing yet.
        host.Input.PointerMove(new Vector2(995, 500)); host.Step();
        Assert.Empty(log.Calls);
        host.Input.PointerMove(new Vector2(900, 500)); host.Step();
        host.Input.PointerMove(new Vector2(800, 500)); host.Step();
        host.Input.PointerUp(new Vector2(800, 500)); host.Step();

        // The begin event carries the position where the drag was recognised, 900, not the press
        // at 1000, and the first drag event follows in the same step.
        Assert.Equal(new[] { "begin 900", "drag 900", "drag 800", "end 800" }, log.Calls);
        // The content moves the full 1000 - 800 = 200 pixels, including the part before the drag
        // was recognised.
        Assert.Equal(-200f, content.anchoredPosition.X, 2);

        log.Calls.Clear();
        host.Input.PointerDown(new Vector2(1000, 500)); host.Step();
        host.Input.PointerUp(new Vector2(1000, 500)); host.Step();
        // A press and release without movement raises no drag events, not even an end.
        Assert.Empty(log.Calls);
    }

    [Fact]
    public void TheWheelScrollsTheVerticalScrollViewUnderThePointerWithinItsBounds()
    {
        using var host = NewHost();
        var canvas = Canvas.Create("Canvas");
        var view = new GameObject("view", canvas.transform, true);
        ((RectTransform)view.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        view.AddComponent<Image>();
        var content = (RectTransform)new GameObject("content", view.transform, true).transform;
        // Content 500 high in a view 300 high leaves 200 to scroll. Being anchored at the top, it
        // starts at y = 0 and moves up as the wheel turns down.
        content.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(400, 500));
        // Direction and movement type stay at their defaults, and the checks below need those to
        // allow vertical scrolling and to stop at the bounds.
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content;
        int changes = 0;
        scroll.onValueChanged.AddListener(_ => changes++);

        host.Input.PointerMove(new Vector2(960, 540));
        host.Input.ScrollDelta = -2; host.Step();
        Assert.Equal(2 * UIInput.WheelStep, content.anchoredPosition.Y, 2);
        host.Input.ScrollDelta = -5; host.Step();
        // Seven steps down in total would overshoot, so the position stops at 200. The next step
        // back counts from there, not from the overshoot.
        Assert.Equal(200f, content.anchoredPosition.Y, 2);
        host.Input.ScrollDelta = 1; host.Step();
        Assert.Equal(200f - UIInput.WheelStep, content.anchoredPosition.Y, 2);
        Assert.Equal(3, changes);
        // Off the view the wheel does nothing.
        host.Input.PointerMove(new Vector2(10, 10));
        host.Input.ScrollDelta = -1; host.Step();
        Assert.Equal(200f - UIInput.WheelStep, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void AmongCanvasesOfOneOrderTheLaterOneTakesThePointer()
    {
        using var host = NewHost();
        GameObject Panel(string name)
        {
            var canvas = Canvas.Create(name, 10);
            var go = new GameObject(name + " panel", canvas.transform, true);
            ((RectTransform)go.transform).Stretch();
            go.AddComponent<Image>();
            return go;
        }
        // Both panels fill the screen at order 10, so creation order is the only difference
        // between them.
        Panel("first");
        var second = Panel("second");
        Assert.Same(second, UIInput.Current.Raycast(host, new Vector2(500, 500)));
        second.SetActive(false);
        // An inactive panel no longer catches the pointer, which then falls to the canvas below.
        Assert.Equal("first panel", UIInput.Current.Raycast(host, new Vector2(500, 500))!.name);
    }

    [Fact]
    public void InputFieldTakesTypedTextWhileFocused()
    {
        using var host = NewHost();
        var canvas = Canvas.Create("Canvas");
        var go = new GameObject("chat", canvas.transform, true);
        ((RectTransform)go.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60));
        go.AddComponent<Image>();
        var field = go.AddComponent<InputField>();
        field.characterLimit = 5;
        // Text typed without focus is dropped, not kept for later; otherwise it would show up
        // after the click.
        host.Input.Type("ignored"); host.Step();
        Assert.Equal("", field.text);
        var c = ((RectTransform)go.transform).WorldRect().center;
        host.Input.PointerDown(c); host.Step();
        host.Input.PointerUp(c); host.Step();
        Assert.True(field.isFocused);
        host.Input.Type("merhaba"); host.Step();
        // Only the first five of the seven letters fit the limit, and the rest are cut without an
        // error.
        Assert.Equal("merha", field.text);
        host.Input.PressKey(KeyCode.Backspace); host.Step();
        Assert.Equal("merh", field.text);
    }

    [Fact]
    public void RichTextLayoutWrapsAndKeepsStyles()
    {
        // The width of 10000 rules out wrapping, so the second line can only come from the line
        // break. The size tag overrides the base size of 30.
        var r = TextLayout.Build("<size=50>Big</size> and <color=#ff0000>red</color> <sprite=0> 1,000\nnext", true, 10000, 30);
        Assert.Equal(2, r.LineWidths.Count);
        Assert.Contains(r.Runs, x => x.Text == "Big" && x.Size == 50);
        Assert.Contains(r.Runs, x => x.Text == "red" && x.Color == Color.Red);
        Assert.Contains(r.Runs, x => x.Coin);
        var narrow = TextLayout.Build("one two three four", false, 120, 30);
        Assert.True(narrow.LineWidths.Count > 1);
        var plain = TextLayout.Build("<b>tags shown</b>", false, 10000, 30);
        // With rich text off the tags are ordinary characters. The runs are joined first, so the
        // check does not depend on how the text was divided.
        Assert.Equal("<b>tags shown</b>", string.Concat(plain.Runs.Select(x => x.Text)));
    }
}
