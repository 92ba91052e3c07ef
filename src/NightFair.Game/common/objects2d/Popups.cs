/*
 * Shows short-lived text popups built from pooled labels. Popup takes one of the limited slots and
 * starts a routine that fetches labels, lays them out, raises and fades them, then returns them to
 * the pool and frees the slot. The labels report the end of their own animation through IsFinish,
 * which the per-character layout waits for before it rises.
 */
using System.Collections;
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game.Common;

/// <summary>A pooled number label; its own animation calls <see cref="OnAnimationFinish"/> at its end.</summary>
public class NumberTextScript : BaseObject
{
    public Label? label;

    public bool IsFinish { get; set; }

    public string Text
    {
        get => label!.text;
        set => label!.text = value;
    }

    public int Width => (int)label!.width;

    public float Alpha
    {
        get => label!.alpha;
        set => label!.alpha = value;
    }

    /// <summary>
    /// Runs again when the pool switches a reused label on, clearing the finished mark and the
    /// faded alpha its last popup left.
    /// </summary>
    protected override void OnEnable()
    {
        IsFinish = false;
        label!.alpha = 1f;
    }

    public void OnAnimationFinish() => IsFinish = true;
}

/// <summary>
/// Makes rising, fading popups of pooled labels made from <see cref="textobj"/>: one label for the
/// whole text, or one per character. At most 20 run at once; more are dropped.
/// </summary>
public class PopupDamageGen : BaseObject
{
    const int MaxRunning = 20;
    const float Rise = 256f;
    const float RiseTime = 0.5f;

    public GameObject? textobj;
    public int count;

    public void Init() => count = 0;

    /// <summary>
    /// True for onestr gives one label per character, false a single label. The slot is taken here
    /// and given back at the routine's end, so the limit counts popups, not labels.
    /// </summary>
    public void Popup(Vector2 screenpos, string text, bool onestr, float scale)
    {
        if (count >= MaxRunning) return;
        count++;
        StartRoutine(IPopup(screenpos, text, onestr, scale));
    }

    IEnumerator IPopup(Vector2 screenpos, string text, bool onestr, float scale)
    {
        var labels = new List<NumberTextScript>();
        if (!onestr)
        {
            var one = Fetch();
            // The generator's own origin: the screen position is not used for a single label.
            one.SetTransForm(CacheTransform, Vector3.Zero);
            // Must follow SetTransForm, which has just reset the scale to 1. Only the single label
            // uses the scale argument.
            one.LocalScale = new Vector3(scale, scale, 1f);
            one.Text = text;
            labels.Add(one);
            yield return new WaitForSeconds(0.1f);
        }
        else
        {
            NumberTextScript? anchor = null;
            for (int i = 0; i < text.Length; i++)
            {
                var piece = Fetch();
                if (anchor is null)
                {
                    // The screen position is used unconverted as a local position under the
                    // generator.
                    piece.SetTransForm(CacheTransform, new Vector3(screenpos.X, screenpos.Y, 0f));
                    anchor = piece;
                }
                else
                {
                    float w = piece.Width;
                    // Later characters hang under the first, so moving that one moves them all.
                    // With w = 12, the character at i = 2 sits at x = 24.
                    piece.SetTransForm(anchor.CacheTransform, new Vector3(i * w, 0f, 0f));
                }
                piece.Text = text[i].ToString();
                labels.Add(piece);
                yield return new WaitForSeconds(0.03f);
            }
            // Empty text passes at once, as the test holds for an empty list; the rise is then
            // skipped and the slot still freed.
            yield return new WaitUntil(() => labels.TrueForAll(static l => l.IsFinish));
            yield return new WaitForSeconds(0.1f);
        }

        if (labels.Count > 0)
        {
            var first = labels[0];
            float start = Time.timeSinceLevelLoad;
            float elapsed = 0f;
            var target = first.LocalPosition + new Vector3(0f, Rise, 0f);
            float dist = Vector3.Distance(first.LocalPosition, target);
            while (elapsed <= RiseTime)
            {
                // The step is about 256 units per second, so a 0.5 second rise covers roughly half
                // the way to the target.
                first.LocalPosition = MoveTowards(first.LocalPosition, target, dist * Time.deltaTime);
                // Read every frame, not only while far from the top: a long frame must not leave it rising for ever.
                elapsed = Time.timeSinceLevelLoad - start;
                if (Vector3.Distance(first.LocalPosition, target) >= 0.35f * dist)
                {
                    float alpha = 1f - Math.Clamp(elapsed / RiseTime, 0f, 1f);
                    foreach (var l in labels) l.Alpha = alpha;
                }
                yield return null;
            }
        }

        foreach (var l in labels) ObjectPool.ReleasePooledObject(l.CacheObject, false);
        // Releasing left these under the first label; moved back here, they are not carried along
        // when that label is reused.
        for (int i = 1; i < labels.Count; i++) labels[i].CacheTransform.parent = CacheTransform;
        labels.Clear();
        // Init may have zeroed the count while this popup ran, so it must not drop below zero.
        if (count > 0) count--;
    }

    NumberTextScript Fetch() => ObjectPool.GetPooledObject(textobj!).GetComponent<NumberTextScript>()!;

    /// <summary>
    /// Lands exactly on the target once it is within a step: with 3 units left and a step of 4, it
    /// returns the target instead of overshooting.
    /// </summary>
    static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float length = d.Length();
        return length <= step || length == 0f ? to : from + d / length * step;
    }
}
