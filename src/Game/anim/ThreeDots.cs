/*
 * Cycles a label through one, two and three dots from a coroutine that Awake starts and OnDisable
 * stops.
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

/// <summary>A waiting label: ".", "..", "..." in turn, one change every 0.5 s.</summary>
public sealed class ThreeDots : MonoBehaviour
{
    public Text? text1;

    static readonly WaitForSeconds Half = new(0.5f);

    protected override void Awake() => StartCoroutine(DotsC2());

    protected override void OnDisable() => StopAllCoroutines();

    public IEnumerator DotsC2()
    {
        // Waiting comes first, so the label keeps its initial text for 0.5 s; a full round of dots
        // then takes 1.5 s.
        while (true)
        {
            yield return Half;
            Set(".");
            yield return Half;
            Set("..");
            yield return Half;
            Set("...");
            yield return Half;
            Set(".");
            yield return Half;
            Set("..");
            yield return Half;
            Set("...");
        }
    }

    void Set(string dots)
    {
        // Without a label the write is skipped and the cycle goes on.
        if (text1) text1!.text = dots;
    }
}
