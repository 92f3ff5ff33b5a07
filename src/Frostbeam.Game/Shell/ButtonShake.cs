/*
 * Repeats a pulse on real time: a timer starts the coroutine, which shrinks, overshoots and
 * restores the scale, then registers the next timer.
 */
using System.Collections;
using System.Numerics;

namespace Frostbeam.Game.Shell;

/// <summary>Makes a button pulse every 2.267 s, after <see cref="delay"/>, to draw the eye.</summary>
public class ButtonShake : Behaviour
{
    public float delay;

    protected override void Start() =>
        Timer.Register(delay, shakeRewardBtn, useRealTime: true, autoDestroyOwner: this);

    public void shakeRewardBtn() => StartCoroutine(Pulse());

    private IEnumerator Pulse()
    {
        yield return ScaleTo(0.8f, 0.1f);
        yield return ScaleTo(1.1f, 0.1f);
        yield return ScaleTo(1.0f, 0.067f);
        Timer.Register(2.0f, shakeRewardBtn, useRealTime: true, autoDestroyOwner: this);
    }

    private WaitForSecondsRealtime ScaleTo(float scale, float seconds)
    {
        // The tween runs on its own; the equally long wait returned below holds the coroutine
        // until this step's time is up.
        Tween.Scale(transform, new Vector3(scale, scale, scale), seconds).SetRealTime().SetOwner(this);
        return new WaitForSecondsRealtime(seconds);
    }
}
