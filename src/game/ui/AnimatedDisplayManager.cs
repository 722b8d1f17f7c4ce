using System.Collections;

namespace Vorn.UI;

using Platform.Core;
using Platform.Scenes;
using Platform.Tweens;

/// <summary>
/// Runs solo transitions: the other views at a view's level hide, and the view shows. The
/// show runs here, not on the view, so stopping the view's routines does not stop it.
/// </summary>
public class AnimatedDisplayManager : Component
{
    public const string ObjectName = "[ADM]";

    // Solos kept for the next ones once over (several may run at once).
    const int KeptSolos = 8;
    readonly List<Solo> _solos = new();

    /// <summary>The manager of the loaded scenes; one is made on an object "[ADM]" when there is none.</summary>
    public static AnimatedDisplayManager Get()
        => Scenes.FindFirst<AnimatedDisplayManager>() ?? new SceneObject(ObjectName).AddComponent<AnimatedDisplayManager>();

    public void SoloAnimated(AnimatedDisplayObject display, AnimatedDisplayObject.SoloTransition transition, Action<bool>? done)
    {
        Solo? solo = null;
        for (int i = 0; i < _solos.Count && solo == null; i++)
            if (_solos[i].over) solo = _solos[i];
        if (solo == null)
        {
            solo = new Solo(this);
            if (_solos.Count < KeptSolos) _solos.Add(solo);
        }
        solo.Start(display, transition, done);
    }

    public IEnumerator _SoloAnimated(AnimatedDisplayObject display, AnimatedDisplayObject.SoloTransition transition, Action<bool>? done)
        => new Solo(this).Begin(display, transition, done);

    /// <summary>Hides the views of the list: plain ones at once, animated ones with their animation; ends when all are gone.</summary>
    public static IEnumerator _HideAnimated(List<DisplayObject> list) => new HideOthers().Begin(list);

    /// <summary>
    /// One solo, step by step as a routine would run it: hide the others (and wait for them
    /// with <see cref="AnimatedDisplayObject.SoloTransition.Sync"/>), then show the view.
    /// </summary>
    sealed class Solo(AnimatedDisplayManager manager) : IEnumerator
    {
        readonly List<DisplayObject> _others = new();
        readonly HideOthers _hide = new();
        Routine? _routine, _hideRoutine;
        AnimatedDisplayObject? _display;
        AnimatedDisplayObject.SoloTransition _transition;
        Action<bool>? _done;
        int _step = -1;
        object? _current;

        public object? Current => _current;

        /// <summary>Its show and its hiding of the others have ended (or never began).</summary>
        public bool over => _step < 0 && _hide.over;

        public void Start(AnimatedDisplayObject display, AnimatedDisplayObject.SoloTransition transition, Action<bool>? done)
            => manager.StartRoutine(ref _routine, Begin(display, transition, done));

        public Solo Begin(AnimatedDisplayObject display, AnimatedDisplayObject.SoloTransition transition, Action<bool>? done)
        {
            _display = display;
            _transition = transition;
            _done = done;
            _step = 0;
            _current = null;
            return this;
        }

        public bool MoveNext()
        {
            var display = _display!;
            switch (_step)
            {
                case 0:
                    display.GetOthersAtSameLevel(_others);
                    var hide = _hide.Begin(_others);
                    if (_transition == AnimatedDisplayObject.SoloTransition.Sync)
                    {
                        _step = 1;
                        _current = hide;
                        return true;
                    }
                    manager.StartRoutine(ref _hideRoutine, hide);
                    goto case 1;
                case 1:
                    if (!display.activeSelf) display.SetActive(true);
                    display.StopAllRoutines();
                    // No "already shown" check: a solo on a shown view plays its show again.
                    _step = 2;
                    _current = display._SetActiveAnimated(true, _done);
                    _done = null;
                    return true;
                default:
                    _step = -1;
                    _current = null;
                    _display = null;
                    _others.Clear();
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>Hides a list of views and ends when all of them are gone.</summary>
    sealed class HideOthers : IEnumerator
    {
        readonly List<AnimatedDisplayObject> _waiting = new();
        List<DisplayObject>? _list;
        int _step = -1;

        public object? Current => _step == 1 ? Wait.EndOfFrame : null;

        public bool over => _step < 0;

        public HideOthers Begin(List<DisplayObject> list)
        {
            _list = list;
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            if (_step == 0)
            {
                _waiting.Clear();
                var list = _list!;
                _list = null;
                foreach (var d in list)
                {
                    if (!d.isAlive) continue;
                    if (d is not AnimatedDisplayObject ado)
                    {
                        d.SetActive(false);
                        continue;
                    }
                    if (ado.GetState() is AoState.Active or AoState.Show)
                    {
                        ado.SetActiveAnimated(false);
                        _waiting.Add(ado);
                    }
                }
            }
            else if (_step == 1)
            {
                // A destroyed view will never switch itself off; it counts as gone.
                for (int i = _waiting.Count - 1; i >= 0; i--)
                    if (!_waiting[i].isAlive || !_waiting[i].activeSelf) _waiting.RemoveAt(i);
            }
            else return false;
            if (_waiting.Count == 0)
            {
                _step = -1;
                return false;
            }
            _step = 1;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
