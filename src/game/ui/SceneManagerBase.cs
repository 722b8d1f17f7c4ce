using System.Collections;

namespace Vorn.UI;

using Platform.Audio;
using Platform.Core;

/// <summary>
/// The scene's manager: owns its input block and its button click sound, and switches views
/// with animated solos, optionally blocking input until the new view is up.
/// </summary>
public class SceneManagerBase : Component
{
    const string ReleaseRoutine = "_ReleaseInputBlock";

    /// <summary>The click of buttons that have no sound of their own.</summary>
    public AudioClip? defaultClickAudio;

    public bool _blockInput;
    /// <summary>Made on this object the first time a click sounds.</summary>
    public AudioSource? _audio;

    public virtual bool IsInputBlocked() => _blockInput;

    public bool IsInputAllowed() => !IsInputBlocked();

    /// <summary>Sets the block and cancels any pending timed release.</summary>
    public void BlockInput(bool block)
    {
        StopRoutine(ReleaseRoutine);
        _blockInput = block;
        OnBlockInput(block);
    }

    /// <summary>Sets the block and releases it after <paramref name="duration"/> seconds; earlier timed releases stay.</summary>
    public void BlockInput(bool block, float duration)
    {
        _blockInput = block;
        OnBlockInput(block);
        if (sceneObject.activeInHierarchy) StartRoutine(_ReleaseInputBlock(duration), ReleaseRoutine);
    }

    public virtual void OnBlockInput(bool block) => _blockInput = block;

    /// <summary>Whether a click of the button counts; by default when input is not blocked.</summary>
    public bool ClickPastelButton(PastelButton button) => OnClickPastelButton(button);

    public virtual bool OnClickPastelButton(PastelButton button) => !IsInputBlocked();

    IEnumerator _ReleaseInputBlock(float delay)
    {
        yield return Wait.Seconds(delay);
        BlockInput(false);
    }

    /// <summary>Plays a click once, over whatever is playing: the given clip, else the default click, else nothing.</summary>
    public void PlayButtonClickAudio(AudioClip? clip)
    {
        if (!EngineObject.Alive(_audio)) _audio = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        var sound = clip ?? defaultClickAudio;
        if (sound != null) _audio!.PlayOneShot(sound);
    }

    /// <summary>Shows a view as a solo.</summary>
    public void ActivateView(AnimatedDisplayObject? display)
    {
        if (EngineObject.Alive(display)) display!.SoloAnimated(AnimatedDisplayObject.SoloTransition.Sync, null);
    }

    public void ActivateViewWithInputBlock(AnimatedDisplayObject? display)
        => ActivateViewWithInputBlock(display, true, AnimatedDisplayObject.SoloTransition.Sync);

    /// <summary>Blocks input, shows the view, and lifts the block when the view's transition ends, however it ends.</summary>
    public void ActivateViewWithInputBlock(AnimatedDisplayObject? display, bool solo, AnimatedDisplayObject.SoloTransition transition)
    {
        if (!EngineObject.Alive(display)) return;
        BlockInput(true);
        Action<bool> release = _ => BlockInput(false);
        if (solo) display!.SoloAnimated(transition, release);
        else display!.SetActiveAnimated(true, release);
    }
}
