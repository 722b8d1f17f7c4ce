/*
 * Fills the current scene with moving objects for a benchmark and returns a line that tells how
 * many of each kind it made. Build deals the objects out in turn over four kinds: tweens, looping
 * timelines, animators and action lists. It builds one timeline and one animator controller before
 * the loop, and the objects of those kinds share them. The small components below keep the load
 * going once Build has returned: they restart tweens, flip the animator parameter, replay action
 * lists and receive markers. Build adds the component each of them looks up before the helper
 * itself.
 */
using System.Collections;
using System.Numerics;

namespace Nature.Bench;

using Platform.Actions;
using Platform.Animation;
using Platform.Core;
using Platform.Rendering;
using Platform.Timeline;
using Platform.Tweens;

/// <summary>
/// Objects kept moving by the animation facilities: endless tweens, tweens started again and
/// again by routines, looping timelines with transform, activation, custom and marker tracks,
/// animators switching states, and action lists that replay themselves.
/// </summary>
internal static class AnimationScene
{
    /// <summary>
    /// The kind follows from the index modulo 4, so a count of 10 gives three tween objects (0, 4,
    /// 8), three timelines (1, 5, 9), two animators (2, 6) and two action lists (3, 7). A count of
    /// zero makes nothing and returns a line of zeros.
    /// </summary>
    public static string Build(int count)
    {
        // The fixed seed puts the objects at the same places in each run on a given runtime, which
        // keeps figures comparable.
        var rng = new Random(11);
        int tweens = 0, timelines = 0, animators = 0, lists = 0;

        // Nothing in the asset names a scene object; each player ties the tracks to its own
        // objects with SetBinding. The order of the tracks matters, because the marker track is
        // found by its index below.
        var timeline = new TimelineAsset
        {
            duration = 2f,
            wrapMode = TimelineWrapMode.Loop,
            tracks =
            {
                new TransformTrack
                {
                    name = "Move",
                    interpolation = KeyInterpolation.Smooth,
                    position = { new Vector3Key(0, Vector3.Zero), new Vector3Key(1, new Vector3(0, 1, 0)), new Vector3Key(2, Vector3.Zero) },
                    rotation = { new Vector3Key(0, Vector3.Zero), new Vector3Key(2, new Vector3(0, 360, 0)) },
                },
                new ActivationTrack { name = "Blink", clips = { new TimelineClip { start = 0.5f, duration = 1f } } },
                new WeightTrack { name = "Weights", clips = { new TimelineClip { start = 0, duration = 1, easeIn = 0.5f }, new TimelineClip { start = 0.8f, duration = 1 } } },
                new MarkerTrack { name = "Cues", markers = { new BeatMarker { time = 0.25f }, new BeatMarker { time = 1.25f } } },
            },
        };
        // The two states point at each other by name, so renaming one means changing the other's
        // transition too. The parameter name "big" is also used by Toggler.
        var controller = new AnimatorController
        {
            parameters = { new AnimatorParameter { name = "big" } },
            states =
            {
                new AnimatorState
                {
                    name = "Small", length = 1f, loop = true,
                    curves = { new ScaleCurve { keys = { new Vector3Key(0, Vector3.One), new Vector3Key(1, new Vector3(1.2f)) } } },
                    transitions = { new AnimatorTransition { to = "Big", when = { new AnimatorCondition { parameter = "big" } } } },
                },
                new AnimatorState
                {
                    name = "Big", length = 0.5f,
                    curves = { new ColorCurve { keys = { new ColorKey(0, Color.white), new ColorKey(0.5f, Color.red) } } },
                    transitions = { new AnimatorTransition { to = "Small", exitTime = 1f, when = { new AnimatorCondition { parameter = "big", value = false } } } },
                },
            },
        };
        // Called once, after the states and parameters are filled in and before any animator
        // receives the controller.
        controller.Prepare();

        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("animated " + i);
            o.transform.position = new Vector3(rng.NextSingle() * 20 - 10, 0, rng.NextSingle() * 20);
            o.AddComponent<MeshRenderer>();
            switch (i % 4)
            {
                // Counts three tweens an object: the two endless ones started here and the one
                // Pulser keeps starting, which is the "third restarted by routines" in the
                // returned text.
                case 0:
                    o.transform.TweenLocalPosition(o.transform.localPosition + Vector3.UnitY, 0.7f).SetLoops(-1, LoopType.PingPong).SetEase(Ease.InOut);
                    o.transform.TweenLocalScale(1.3f, 0.4f).SetLoops(-1, LoopType.PingPong);
                    o.AddComponent<Pulser>();
                    tweens += 3;
                    break;
                case 1:
                    // A second object takes the activation track, so the track switches this one
                    // and not the object that carries the player. Each timeline case therefore
                    // adds two objects to the scene.
                    var target = new SceneObject("blink " + i);
                    target.AddComponent<BeatCounter>();
                    var player = o.AddComponent<TimelinePlayer>();
                    player.asset = timeline;
                    foreach (var t in timeline.tracks) player.SetBinding(t, t is ActivationTrack ? target : o);
                    // Replaces the binding the loop has just made for the marker track, because
                    // BeatCounter sits on the target. Index 3 is the fourth track in the asset;
                    // inserting a track before it would send the wrong one here.
                    player.SetBinding(timeline.tracks[3], target);
                    player.Play();
                    timelines++;
                    break;
                case 2:
                    o.AddComponent<Animator>().controller = controller;
                    o.AddComponent<Toggler>();
                    animators++;
                    break;
                // One round of the list waits 0.3 s, read from the variable, and then 0.2 s, so it
                // lasts about half a second before Replayer starts it again.
                default:
                    var lp = o.AddComponent<ActionListPlayer>();
                    lp.actionList.variables.Add(new FloatVariable { name = "pause", value = 0.3f });
                    lp.actionList.actions.Add(new WaitTask { seconds = TaskParameter<float>.FromVariable("pause") });
                    lp.actionList.actions.Add(new SetActiveTask { target = o, active = true });
                    lp.actionList.actions.Add(new WaitTask { seconds = 0.2f });
                    o.AddComponent<Replayer>();
                    lists++;
                    break;
            }
        }
        return $"{tweens} tweens (a third restarted by routines), {timelines} looping timelines with markers, {animators} animators, {lists} action lists";
    }

    /// <summary>Starts a short pop tween every half second, as the show and hide handlers do.</summary>
    sealed class Pulser : Component
    {
        /// <summary>
        /// One wait object serves all pulsers, so the loop doesn't ask for a new one on each round.
        /// </summary>
        static readonly SecondsWait Half = Wait.Seconds(0.5f);
        protected override void OnStart() => StartRoutine(Loop());

        IEnumerator Loop()
        {
            while (true)
            {
                // The tween lasts 0.3 s and the loop waits 0.5 s, so one pop has ended before the
                // next begins. Starting from zero makes each pop cover the same 30 degrees.
                transform.TweenLocalEulerAngles(new Vector3(0, 30, 0), 0.3f).From(Vector3.Zero).SetEase(Ease.OutBack);
                yield return Half;
            }
        }
    }

    sealed class Toggler : Component
    {
        Animator? _a;
        protected override void OnCreate() => _a = GetComponent<Animator>();
        protected override void OnUpdate()
        {
            // The frame count is common to all objects, so the togglers flip on the same frame and
            // their state changes fall together.
            if (Clock.frameCount % 90 == 0) _a!.SetBool("big", !_a.GetBool("big"));
        }
    }

    sealed class Replayer : Component
    {
        ActionListPlayer? _p;
        Action<Status>? _again;
        protected override void OnStart()
        {
            _p = GetComponent<ActionListPlayer>();
            // The callback reads the field when it runs, not when it is made, so it can pass
            // itself on. One delegate is created at the start and serves all later replays.
            _again = _ => _p!.Play(_again);
            _p!.Play(_again);
        }
    }

    sealed class BeatMarker : TimelineMarker { }

    sealed class BeatCounter : Component, INotificationReceiver
    {
        public int beats;
        public void OnNotify(TimelinePlayer origin, INotification notification, object? context) => beats++;
    }

    /// <summary>A custom track whose mixer reads every clip's weight each frame.</summary>
    sealed class WeightTrack : TimelineTrack<TimelineClip>
    {
        protected override TrackMixer CreateMixer(TimelinePlayer player) => new Mixer();

        sealed class Mixer : TrackMixer
        {
            /// <summary>
            /// Overlapping clips add up: a sum of 1 gives a green value of 0.7, a sum of 0 leaves
            /// the object white. A binding without an object or a MeshRenderer is passed over.
            /// </summary>
            protected override void ProcessFrame(EngineObject? binding)
            {
                float sum = 0;
                for (int i = 0; i < inputCount; i++) sum += GetInputWeight(i);
                if (ObjectOf(binding)?.GetComponent<MeshRenderer>() is { } r) r.color = new Color(1, 1 - sum * 0.3f, 1);
            }
        }
    }
}
