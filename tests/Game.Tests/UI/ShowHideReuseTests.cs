/*
 * Checks that showing and hiding UI objects behaves the same however the animation phases are
 * written, and that it settles into allocation-free running. The first test drives two objects
 * through one script of requests, one with a stock handler and one with a subclass whose phases
 * are yield routines, and compares them after each frame. The second follows callbacks through
 * chained and overlapping transitions on one view. The third repeats a cycle of solos, hides and
 * shows and reads the thread's allocation counter around the later cycles. Time moves only when a
 * test steps the host, so timings are exact in frames.
 */
using System.Collections;
using System.Numerics;
using Vorn.UI;

namespace Game.Tests.UI;

using Platform.Core;
using Platform.Tweens;
using Platform.UI;
using static Vorn.UI.AnimatedDisplayObject;

/// <summary>
/// Showing and hiding run on enumerators and routine handles that are used again: frame for
/// frame they do what routines written with yields do, they report to the right callback, and
/// once warm they make no garbage.
/// </summary>
public class ShowHideReuseTests : UITestBase
{
    // The handlers' phases as plain routines, the way they read with yields.
    sealed class PopAsRoutine : OaPopInOut
    {
        /// <summary>
        /// Grows from nothing to popScale in 0.4 s and settles to 1 in 0.2 s, so the show lasts 0.6
        /// s. Each wait equals the tween started just before it, which keeps the two scale tweens
        /// from overlapping.
        /// </summary>
        public override IEnumerator Show()
        {
            transform.TweenLocalScale(popScale, 0.4f).From(Vector3.Zero).SetEase(Ease.InOut);
            yield return WaitSeconds(0.4f);
            transform.TweenLocalScale(1f, 0.2f);
            yield return WaitSeconds(0.2f);
        }

        /// <summary>
        /// Loops until the handler is disabled. The flag is read only at the top of a cycle, so a
        /// switch-off in mid-cycle takes effect after the pulses finish: with doublePulse a cycle
        /// lasts 1.2 + 2 × 0.4 = 2 s.
        /// </summary>
        public override IEnumerator Active()
        {
            while (true)
            {
                if (!enabled)
                {
                    // One end-of-frame wait comes before the routine ends, so a disabled handler
                    // still yields once instead of finishing in the very step that began it.
                    yield return EndOfFrameOnce();
                    yield break;
                }
                yield return WaitSeconds(1.2f);
                for (int pulse = doublePulse ? 2 : 1; pulse > 0; pulse--)
                {
                    transform.TweenLocalScale(popScale, 0.2f);
                    yield return WaitSeconds(0.2f);
                    transform.TweenLocalScale(1f, 0.2f);
                    yield return WaitSeconds(0.2f);
                }
            }
        }

        /// <summary>
        /// Has no From, unlike the show: the tween leaves from the current scale, so a hide that
        /// cuts a show or a pulse short does not jump first.
        /// </summary>
        public override IEnumerator Hide()
        {
            transform.TweenLocalScale(popScale, 0.4f).SetEase(Ease.InOut);
            yield return WaitSeconds(0.4f);
            transform.TweenLocalScale(0f, 0.2f);
            yield return WaitSeconds(0.2f);
        }
    }

    sealed class MoveAsRoutine : OaMove
    {
        public override IEnumerator Show()
        {
            // The show snaps to startPosition and travels from there, wherever the object stood
            // before.
            Go(startPosition, showPosition, showDuration, false);
            yield return WaitSeconds(showDuration);
        }

        public override IEnumerator Active()
        {
            while (true)
            {
                if (!enabled)
                {
                    yield return EndOfFrameOnce();
                    yield break;
                }
                Go(activePosition, active2Position, activeDuration, false);
                yield return WaitSeconds(activeDuration);
                // Without ping-pong each cycle replays the same leg from activePosition; with it a
                // second leg brings the object back, so a cycle takes twice activeDuration, 0.9 s
                // with the values the test sets.
                if (pingPongActive)
                {
                    Go(active2Position, activePosition, activeDuration, false);
                    yield return WaitSeconds(activeDuration);
                }
            }
        }

        public override IEnumerator Hide()
        {
            // With fromHere true the first argument is ignored, so default is only a filler and
            // the hide leaves from the current position.
            Go(default, hidePosition, hideDuration, true);
            yield return WaitSeconds(hideDuration);
        }

        /// <summary>
        /// Starts one leg and returns at once; the caller does the waiting. Unless fromHere is set,
        /// From makes the tween begin at the given point rather than at the present one.
        /// </summary>
        void Go(Vector3 from, Vector3 to, float duration, bool fromHere)
        {
            var t = transform.TweenLocalPosition(to, duration);
            if (!fromHere) t.From(from);
        }
    }

    /// <summary>
    /// Replaces only the active phase; the show and hide of this pair are the same inherited code
    /// on both sides.
    /// </summary>
    sealed class JumpAsRoutine : OaJumpBounce
    {
        public override IEnumerator Active()
        {
            yield return WaitSeconds(2f);
            // The resting position is read once, after the 2 s wait, and every hop returns to it,
            // so repeated hops cannot drift.
            var start = ((RectTransform)transform).anchoredPosition;
            var jump = start + new Vector2(0, jumpHeight);
            while (true)
            {
                if (!enabled)
                {
                    yield return EndOfFrameOnce();
                    yield break;
                }
                Hop(jump, 0f);
                // Both hops are queued together: up during 0 to 0.15 s, down during 0.15 to 0.3 s.
                // The 0.3 s wait below covers the pair, so the squash starts on landing.
                Hop(start, 0.15f);
                yield return WaitSeconds(0.3f);
                transform.TweenLocalScale(new Vector3(1f, 0.6f, 1f), 0.1f);
                yield return WaitSeconds(0.1f);
                transform.TweenLocalScale(Vector3.One, 0.1f);
                // The stretch back to full scale takes the first 0.1 s of this wait, leaving 1.4 s
                // of rest. A whole cycle is 0.3 + 0.1 + 1.5 = 1.9 s.
                yield return WaitSeconds(1.5f);
            }
        }

        void Hop(Vector2 to, float delay)
        {
            var rt = (RectTransform)transform;
            Tweens.To(rt, TweenKind.AnchoredPosition, static r => r.anchoredPosition, static (r, v) => r.anchoredPosition = v, to, 0.15f).SetDelay(delay);
        }
    }

    /// <summary>
    /// The object is switched off before any component joins it, so handlers can be configured
    /// while it is hidden and the first request is a real show.
    /// </summary>
    static SceneObject Thing(string name)
    {
        var o = RectTransform.CreateObject(name).sceneObject;
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The routine classes derive from the stock handlers, so the type tests match both members of
    /// a pair and give them identical settings. Durations differ from one another, so a phase that
    /// used the wrong one would show up as a mismatch.
    /// </summary>
    static void Configure(ObjectAnimationHandler h)
    {
        if (h is OaPopInOut pop) pop.doublePulse = true;
        if (h is OaMove move)
        {
            move.startPosition = new Vector3(-100, 0, 0);
            move.showDuration = 0.3f;
            move.active2Position = new Vector3(0, 30, 0);
            move.activeDuration = 0.45f;
            move.pingPongActive = true;
            move.hidePosition = new Vector3(100, 0, 0);
            move.hideDuration = 0.35f;
        }
        if (h is OaJumpBounce jump) jump.jumpHeight = 20f;
    }

    /// <summary>
    /// Two views, one with the handler in steps and one with the same phases as routines, go
    /// through the same requests (shows and hides that run out, hides that cut a show or the
    /// active loop short, a handler switched off and on); every frame their poses and states
    /// and every callback match.
    /// </summary>
    [Theory]
    [InlineData(typeof(OaPopInOut), typeof(PopAsRoutine))]
    [InlineData(typeof(OaMove), typeof(MoveAsRoutine))]
    [InlineData(typeof(OaJumpBounce), typeof(JumpAsRoutine))]
    public void Handlers_in_steps_run_frame_for_frame_like_their_routines(Type stepped, Type routine)
    {
        var a = Thing("steps");
        var b = Thing("routine");
        var ha = (ObjectAnimationHandler)a.AddComponent(stepped);
        var hb = (ObjectAnimationHandler)b.AddComponent(routine);
        Configure(ha);
        Configure(hb);
        var va = a.AddComponent<AnimatedDisplayObject>();
        var vb = b.AddComponent<AnimatedDisplayObject>();
        var calls = new List<string>();

        // frame -> request: show, hide, or the handler switched off / on
        var script = new Dictionary<int, string>
        {
            [0] = "show",
            [20] = "hide",
            [30] = "show",
            [150] = "show",
            [200] = "hide",
            [260] = "show",
            [400] = "off",
            [520] = "on",
            [530] = "hide",
            [600] = "show",
            [640] = "hide",
            [642] = "show",
            [900] = "hide",
        };
        // Requests go in before the frame is stepped and the comparison comes after it. The gaps
        // between requests run from 2 frames (hide at 640, show at 642) to 258 (642 to 900), which
        // gives both interrupted and completed transitions.
        for (int frame = 0; frame < 1000; frame++)
        {
            if (script.TryGetValue(frame, out var what))
            {
                foreach (var (v, h, tag) in new[] { (va, ha, "a"), (vb, hb, "b") })
                {
                    // The lambda captures the loop's single frame variable, so the text holds the
                    // frame in which the callback ran, not the one of the request. A callback that
                    // comes a frame late on one side therefore fails the comparison. The request
                    // word is fresh in each pass and stays that of the request.
                    if (what == "off") h.enabled = false;
                    else if (what == "on") h.enabled = true;
                    else v.SetActiveAnimated(what == "show", ok => calls.Add($"{tag}:{frame}:{what}:{ok}"));
                }
            }
            host.Step();
            var ra = (RectTransform)a.transform;
            var rb = (RectTransform)b.transform;
            // Scale, local position and anchored position are all compared because the three
            // handler pairs move different ones; exact equality is meant, with no tolerance.
            Assert.True(a.transform.localScale == b.transform.localScale && a.transform.localPosition == b.transform.localPosition
                        && ra.anchoredPosition == rb.anchoredPosition && va.GetState() == vb.GetState() && a.activeSelf == b.activeSelf,
                $"frame {frame}: {a.transform.localScale} {ra.anchoredPosition} {va.GetState()} vs {b.transform.localScale} {rb.anchoredPosition} {vb.GetState()}");
        }
        // Cutting the two-character tag leaves the lines of both views directly comparable, in the
        // order the callbacks came.
        var ofA = calls.Where(c => c.StartsWith("a:")).Select(c => c[2..]).ToList();
        var ofB = calls.Where(c => c.StartsWith("b:")).Select(c => c[2..]).ToList();
        // The script has 11 shows and hides besides off and on, which take no callback, so 11
        // lines are expected for each view.
        Assert.Equal(ofB, ofA);
        // Every request heard back once; some ran to their end, some were cut short or refused.
        Assert.Equal(script.Count(s => s.Value is "show" or "hide"), ofA.Count);
        Assert.Contains(ofA, c => c.EndsWith(":True", StringComparison.Ordinal));
        Assert.Contains(ofA, c => c.EndsWith(":False", StringComparison.Ordinal));
    }

    [Fact]
    public void Callbacks_go_to_their_own_transition_even_when_one_starts_the_next()
    {
        var root = Obj("views");
        var (view, handler) = View("view", root, show: 0.2f, hide: 0.2f);
        var calls = new List<string>();
        // A callback chaining the next request runs on the enumerator its own transition just left.
        view.SetActiveAnimated(true, ok =>
        {
            calls.Add($"show1:{ok}");
            view.SetActiveAnimated(false, ok2 =>
            {
                calls.Add($"hide1:{ok2}");
                view.SetActiveAnimated(true, ok3 => calls.Add($"show2:{ok3}"));
            });
        });
        // The show ends at about 0.2 s and its callback starts the hide, so at 0.3 s the view is
        // halfway through hiding. The next two steps of 0.25 s land in the second show and after
        // its end in the same way.
        Seconds(0.3f);
        Assert.Equal(new[] { "show1:True" }, calls);
        Assert.Equal(AoState.Hide, view.GetState());
        Seconds(0.25f);
        Assert.Equal(new[] { "show1:True", "hide1:True" }, calls);
        Assert.Equal(AoState.Show, view.GetState());
        Seconds(0.25f);
        Assert.Equal(new[] { "show1:True", "hide1:True", "show2:True" }, calls);
        Assert.Equal(AoState.Active, view.GetState());
        Assert.Equal(2, handler.shows);

        // Two solos at once on the manager: the parallel one replays the show at once, the sync
        // one waits for the other view to hide and then replays it again; each hears back once.
        var (other, _) = View("other", root, active: true, hide: 0.5f);
        // The other view needs 0.5 s to hide, which keeps this solo waiting while the parallel
        // one, asked 0.1 s later, runs its 0.2 s show and reports first.
        view.SoloAnimated(SoloTransition.Sync, ok => calls.Add($"sync:{ok}"));
        Seconds(0.1f);
        view.SoloAnimated(SoloTransition.Parallel, ok => calls.Add($"parallel:{ok}"));
        Assert.Equal(AoState.Show, view.GetState());
        Seconds(0.25f);
        // The first three entries belong to the chained requests above, so they are skipped.
        Assert.Equal(new[] { "parallel:True" }, calls.Skip(3));
        Seconds(0.5f);
        Assert.Equal(new[] { "parallel:True", "sync:True" }, calls.Skip(3));
        Assert.False(other.activeSelf);
        Assert.Equal(AoState.Active, view.GetState());
        Assert.Equal(4, handler.shows);

        // A solo whose show a hide cuts short hears false, on a manager that has run solos before.
        view.SoloAnimated(SoloTransition.Sync, ok => calls.Add($"cut:{ok}"));
        // Only 0.1 s of the 0.2 s show has passed when the hide arrives, so the solo is still
        // unfinished and must report false before the hide reports true.
        Seconds(0.1f);
        view.SetActiveAnimated(false, ok => calls.Add($"hide:{ok}"));
        Seconds(0.3f);
        Assert.Equal(new[] { "cut:False", "hide:True" }, calls.Skip(5));
        Assert.False(view.activeSelf);
    }

    [Fact]
    public void Warm_shows_hides_and_solos_make_no_garbage()
    {
        var root = RectTransform.CreateObject("views").sceneObject;
        var views = new List<AnimatedDisplayObject>();
        var items = new List<AnimatedObject>();
        foreach (var kind in new[] { typeof(OaScaleInOut), typeof(OaCanvasGroupAlpha) })
        {
            var o = RectTransform.CreateObject(kind.Name).sceneObject;
            o.transform.SetParent(root.transform, false);
            if (kind == typeof(OaCanvasGroupAlpha)) o.AddComponent<CanvasGroup>();
            o.AddComponent(kind);
            views.Add(o.AddComponent<AnimatedDisplayObject>());
            foreach (var item in new[] { typeof(OaPopInOut), typeof(OaRelaxWobble), typeof(OaJumpBounce), typeof(OaMove), typeof(OaRotate) })
            {
                var p = RectTransform.CreateObject(item.Name).sceneObject;
                p.transform.SetParent(o.transform, false);
                var h = (ObjectAnimationHandler)p.AddComponent(item);
                h.autoCreateAnimationObject = false;
                items.Add(p.AddComponent<AnimatedObject>());
            }
        }
        // One delegate is made here and shared by all cycles; a capturing lambda inside the cycle
        // would allocate on each call and spoil the measurement.
        Action<bool> done = static _ => { };
        int shownView = 0;
        // Solos one view, then hides and shows the items of both views, so items under the hidden
        // view get requests too. The 0.3 s and 0.05 s gaps interrupt transitions, and the long
        // waits let active loops run. Views swap at the end, so two cycles cover both.
        void Cycle()
        {
            views[shownView].SoloAnimated(SoloTransition.Sync, done);
            Seconds(2.5f);
            foreach (var item in items) item.SetActiveAnimated(false);
            Seconds(1.2f);
            foreach (var item in items) item.SetActiveAnimated(true);
            Seconds(0.3f);
            foreach (var item in items) item.SetActiveAnimated(false); // cut the show short
            Seconds(0.05f);
            foreach (var item in items) item.SetActiveAnimated(true);
            Seconds(2.5f);
            shownView = 1 - shownView;
        }

        // Four warm-up cycles solo each view twice, so whatever is created on first use exists
        // before counting starts.
        for (int i = 0; i < 4; i++) Cycle();
        // The counter covers this thread only, so the test thread's own stepping is measured and
        // allocations on other threads are not.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 4; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // shownView was flipped after the last solo, so the other index is the view shown last.
        // The check proves the cycles really animated, since doing nothing would also allocate
        // nothing.
        Assert.Equal(AoState.Active, views[shownView == 0 ? 1 : 0].GetState());
    }
}
