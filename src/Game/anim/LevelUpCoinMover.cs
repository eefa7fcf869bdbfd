/*
 * Keeps a coin flying again and again: Update starts a flight when _flag is set, and MoveRotate
 * sets _flag once the coin is back, which lets a following Update start the next. OnEnable sends a
 * coin at its local origin through Update and its random pause, while one found elsewhere sets off
 * with a zero pause.
 */
using System.Collections;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Anim;

/// <summary>A coin of the level-up pop-up: after a random pause it flies from its parent's origin to <see cref="newPos"/> in 30 steps, growing, then snaps back.</summary>
public sealed class LevelUpCoinMover : MonoBehaviour
{
    public Vector3 newPos;
    public float startTimeMin = 0f, startTimeMax = 6f;
    public float startTime;
    public float speed;
    public float scaleDelta;
    public bool _flag = true;

    const int Steps = 30;

    protected override void OnEnable()
    {
        if (transform.localPosition == Vector3.Zero)
        {
            _flag = true;
            return;
        }
        _flag = false;
        startTime = 0f;
        speed = EngineRandom.Range(5, 10);
        scaleDelta = 3f;
        StartCoroutine(MoveRotate(gameObject, newPos));
    }

    protected override void Update()
    {
        if (!_flag) return;
        // Cleared before the coroutine starts, so later frames cannot launch a second flight while
        // this one waits or moves.
        _flag = false;
        startTime = EngineRandom.Range(startTimeMin, startTimeMax);
        speed = EngineRandom.Range(5, 10);
        scaleDelta = 3f;
        StartCoroutine(MoveRotate(gameObject, newPos));
    }

    public IEnumerator MoveRotate(GameObject go, Vector3 pos)
    {
        yield return new WaitForSeconds(startTime);
        var tr = go.transform;
        var start = tr.localPosition;
        float xDifPos = start.X - pos.X, yDifPos = start.Y - pos.Y;
        // A larger speed means a slower flight: 5 asks for about 3.3 ms per step, 10 for about 6.7
        // ms.
        var wait = new WaitForSeconds(speed / 1500f);
        // 30 equal steps reach the target; the step count also ends a flight whose sums miss the 0.051 window.
        for (int step = 0; ; step++)
        {
            var p = tr.localPosition;
            if ((MathF.Abs(p.X - pos.X) <= 0.051f && MathF.Abs(p.Y - pos.Y) <= 0.051f) || step >= Steps)
            {
                tr.localPosition = Vector3.Zero;
                if (tr is RectTransform snap) snap.sizeDelta = new Vector2(70f, 70f);
                _flag = true;
                yield break;
            }
            yield return wait;
            p = tr.localPosition;
            tr.localPosition = new Vector3(p.X - xDifPos / Steps, p.Y - yDifPos / Steps, p.Z);
            // With scaleDelta at 3, thirty steps add 90 per side, so a 70 by 70 coin reaches 160
            // before the snap restores 70.
            if (tr is RectTransform rt) rt.sizeDelta += new Vector2(scaleDelta, scaleDelta);
        }
    }
}
