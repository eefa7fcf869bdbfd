/*
 * Times single steps of the engine on a synthetic scene whose load stays constant. Run registers
 * Build as the scene, starts it, steps 300 frames unmeasured and then times 3,000 frames one by
 * one. Spinner, Worker and Mover keep transforms, routines and tweens busy for as long as the
 * scene runs. Check compares the live routine and tween counts with the constants before and after
 * the timed frames, so a scene that has quietly stopped working fails instead of looking fast.
 */
using System.Collections;
using System.Diagnostics;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Bench;

/// <summary>
/// The headless engine's cost of one frame (scripts, physics steps, routines, tweens, UI pointer routing; no drawing)
/// with 500 world sprites, 200 UI elements, 100 running routines and 50 tweens.
/// </summary>
public sealed class FrameBench : IBench
{
    public string Name => "frame";

    const int Sprites = 500, UiElements = 200, Routines = 100, Tweens = 50;
    const int Warmup = 300, Frames = 3000;

    sealed class Spinner : MonoBehaviour
    {
        /// <summary>
        /// Scaled by the frame time: 30 degrees a second is half a degree per step of 1/60 s.
        /// </summary>
        protected override void Update() => transform.Rotate(0, 0, 30f * Time.deltaTime);
    }

    sealed class Worker : MonoBehaviour
    {
        public int steps;
        public bool timed;

        /// <summary>
        /// Reads timed, which Build sets only after AddComponent returns, so this relies on Start
        /// running later than that.
        /// </summary>
        protected override void Start() => StartCoroutine(timed ? Timed() : EveryFrame());

        IEnumerator EveryFrame()
        {
            while (true) { steps++; yield return null; }
        }

        IEnumerator Timed()
        {
            // One wait object serves every round, so the loop does not allocate a new one each
            // time. At 60 steps a second it resumes about every third frame.
            var wait = new WaitForSeconds(0.05f);
            while (true) { steps++; yield return wait; }
        }
    }

    // Moves its object back and forth for ever, one tween at a time.
    sealed class Mover : MonoBehaviour
    {
        public Vector3 a, b;
        bool _toB;

        protected override void Start() => Next();

        void Next()
        {
            _toB = !_toB;
            // Completion calls Next again, which starts the tween the other way, so each Mover
            // keeps one tween alive and the total stays at the count Check expects. The first move
            // goes to b, because _toB starts false and is flipped first.
            Tweener.Move(transform, _toB ? b : a, 0.5f).SetEase(Ease.InOutQuad).OnComplete(Next);
        }
    }

    static void Build()
    {
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
        var sprite = new Sprite("bench", 240, 336, new SpriteArt().FillRect(new Rect(0, 0, 240, 336), Color.White, 20)) { pixelsPerUnit = 160 };
        for (int i = 0; i < Sprites; i++)
        {
            var go = new GameObject("Sprite" + i);
            // Lays the sprites out in rows of 25 using integer division: sprite 26 is column 1 of
            // row 1, at x = -8.25 and y = -4.5. The rows are closer than a sprite is tall, so they
            // overlap.
            go.transform.position = new Vector3(-9 + i % 25 * 0.75f, -5 + i / 25 * 0.5f, i * 0.001f);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            sr.sortingOrder = i;
            // Every fifth sprite gets a collider and every tenth also spins, which gives 100
            // colliders, 50 of them rotating.
            if (i % 5 == 0) go.AddComponent<BoxCollider2D>().size = sprite.WorldSize;
            if (i % 10 == 0) go.AddComponent<Spinner>();
        }

        var canvas = Canvas.Create("Canvas", 5000);
        int made = 0;
        // Each pass makes four counted elements (panel, label, button, fill), so 50 passes reach
        // 200. UiElements must stay a multiple of four, or more would be made than the output
        // reports.
        for (int p = 0; made < UiElements; p++)
        {
            var panel = new GameObject("Panel" + p, canvas.transform, ui: true);
            ((RectTransform)panel.transform).Place(new Vector2(0, 1), new Vector2(20 + p % 8 * 230, -20 - p / 8 * 130), new Vector2(220, 120));
            panel.AddComponent<Image>().color = new Color(0, 0, 0, 0.4f);
            made++;
            var label = new GameObject("Label", panel.transform, ui: true);
            ((RectTransform)label.transform).Stretch();
            label.AddComponent<Text>().text = "Panel <color=#ffcc00>" + p + "</color>";
            made++;
            var button = new GameObject("Button", panel.transform, ui: true);
            ((RectTransform)button.transform).Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(120, 36));
            button.AddComponent<Image>();
            button.AddComponent<Button>().onClick.AddListener(() => { });
            made++;
            var fill = new GameObject("Fill", panel.transform, ui: true);
            ((RectTransform)fill.transform).Place(new Vector2(0, 1), new Vector2(10, -10), new Vector2(40, 40));
            var img = fill.AddComponent<Image>();
            img.type = ImageType.Filled;
            img.fillAmount = 0.5f;
            made++;
        }

        var workers = new GameObject("Workers");
        // Odd workers wait on time and even ones resume every frame, 50 of each.
        for (int i = 0; i < Routines; i++) workers.AddComponent<Worker>().timed = i % 2 == 1;
        for (int i = 0; i < Tweens; i++)
        {
            var go = new GameObject("Tweened" + i);
            go.AddComponent<SpriteRenderer>().sprite = sprite;
            var m = go.AddComponent<Mover>();
            m.a = new Vector3(-8, -4 + i * 0.16f, 0);
            m.b = new Vector3(8, -4 + i * 0.16f, 0);
        }
    }

    public void Run(TextWriter output)
    {
        // A global switch, so the finally block turns it on again even when Check throws.
        Log.ConsoleEnabled = false;
        try
        {
            using var host = new Host();
            host.Scenes.Register(0, "bench", Build);
            host.Start(0);
            // 300 steps are five seconds of scene time, enough for every Mover to have changed
            // direction several times before timing starts.
            for (int i = 0; i < Warmup; i++) Step(host, i);
            Check(host);
            var ms = new double[Frames];
            long gcBefore = GC.CollectionCount(0);
            for (int i = 0; i < Frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Step(host, i);
                ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            long gcs = GC.CollectionCount(0) - gcBefore;
            Check(host);
            output.WriteLine($"   {Sprites} sprites, {UiElements} UI elements, {host.RoutineCount} routines, {host.Tweens.Count} tweens; headless (no drawing)");
            output.WriteLine($"   ms per frame: median {Program.Median(ms):F3}, p95 {Program.Percentile(ms, 0.95):F3}, max {ms.Max():F3} over {Frames} frames; gen-0 collections {gcs}");
        }
        finally { Log.ConsoleEnabled = true; }
    }

    // The pointer wanders over the canvas so UI routing does its work every frame.
    static void Step(Host host, int i)
    {
        // The two strides wrap at the canvas edges: step 300 puts the pointer at x = 2100 % 1920 =
        // 180, y = 900.
        host.Input.PointerMove(new Vector2(i * 7 % 1920, i * 3 % 1080));
        host.Step(1f / 60f);
    }

    static void Check(Host host)
    {
        if (host.RoutineCount != Routines || host.Tweens.Count != Tweens)
            throw new InvalidOperationException($"bench scene lost work: {host.RoutineCount} routines, {host.Tweens.Count} tweens");
    }
}
