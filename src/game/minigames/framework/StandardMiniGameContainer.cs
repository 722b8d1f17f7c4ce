using System.Collections;

namespace Vorn.MiniGames;

using Platform.Audio;
using Platform.Core;
using Platform.Haptics;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// The game's container: it covers the start and the end of a mini-game with a full-screen fade,
/// plays the mini-games' sounds and their haptic patterns.
/// </summary>
public class StandardMiniGameContainer : MiniGameContainer
{
    /// <summary>How long the covered screen holds before it clears again.</summary>
    public const float HOLD_COVERED = 0.4f;

    /// <summary>Full-screen image faded in and out around the start and the end.</summary>
    public Image? fader;
    /// <summary>Alpha change per second.</summary>
    public float fadeSpeed = 5f;

    protected AudioSource? _audio;

    /// <summary>
    /// Runs when a mini-game has ended, before the end's fade-out; the end waits for it (a won
    /// level's celebration). Returns null when there is nothing to wait for.
    /// </summary>
    public Func<MiniGame, MiniGameResult, IEnumerator?>? BeforeEnd;

    /// <summary>
    /// Asked a moment after an ended game has been handed over: true keeps the screen covered,
    /// because the story is leaving this scene under a cover of its own and the emptied scene
    /// should never show. Unset, the screen clears as always.
    /// </summary>
    public Func<bool>? StayCoveredAfterEnd;

    int _ending;

    /// <summary>True while an ended mini-game is being wrapped up (celebrated, faded, released).</summary>
    public override bool isBusy => _ending > 0;

    protected override void OnCreate()
    {
        _audio = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        _audio.playOnEnable = false;
    }

    /// <summary>Plays the clip once; sounds may overlap.</summary>
    public override void PlaySound(AudioClip? clip)
    {
        if (audioEnabled && clip != null && EngineObject.Alive(_audio)) _audio!.PlayOneShot(clip);
    }

    public override void Vibration(StockVibration vibration)
    {
        if (!vibrationsEnabled || vibration == StockVibration.None) return;
        Haptics.Play((HapticPattern)(int)vibration, fallBackToVibration: true, rumbleControllers: true);
    }

    public override void StartMiniGame(Action<MiniGameResult>? done) => StartRoutine(_Start(done), nameof(_Start));

    IEnumerator _Start(Action<MiniGameResult>? done)
    {
        if (EngineObject.Alive(fader)) yield return FadeOut();
        base.StartMiniGame(done);
        if (EngineObject.Alive(fader)) yield return FadeIn();
    }

    public override void OnEndMiniGame(MiniGame miniGame, MiniGameResult result) => StartRoutine(_End(miniGame, result), nameof(_End));

    IEnumerator _End(MiniGame miniGame, MiniGameResult result)
    {
        _ending++;
        try
        {
            if (BeforeEnd?.Invoke(miniGame, result) is { } before) yield return before;
            if (EngineObject.Alive(fader)) yield return FadeOut();
            base.OnEndMiniGame(miniGame, result);
            if (EngineObject.Alive(fader))
            {
                if (StayCoveredAfterEnd != null)
                {
                    // Whoever took the result asks for the next step on a following frame.
                    for (int i = 0; i < 3; i++) yield return null;
                    if (StayCoveredAfterEnd()) yield break;
                }
                yield return FadeIn();
            }
        }
        finally { _ending--; }
    }

    /// <summary>The screen goes to the fader's colour, then holds.</summary>
    IEnumerator FadeOut()
    {
        var f = fader!;
        SetAlpha(f, 0);
        f.sceneObject.SetActive(true);
        float a = 0;
        do
        {
            a += Clock.deltaTime * fadeSpeed;
            SetAlpha(f, a);
            yield return Wait.EndOfFrame;
        }
        while (a < 1);
        yield return Wait.Seconds(HOLD_COVERED);
    }

    /// <summary>The fader clears and switches off.</summary>
    IEnumerator FadeIn()
    {
        var f = fader!;
        SetAlpha(f, 1);
        f.sceneObject.SetActive(true);
        float a = 1;
        do
        {
            a -= Clock.deltaTime * fadeSpeed;
            SetAlpha(f, a);
            yield return Wait.EndOfFrame;
        }
        while (a > 0);
        f.sceneObject.SetActive(false);
    }

    static void SetAlpha(Image image, float alpha)
    {
        var c = image.color;
        image.color = new Color(c.r, c.g, c.b, alpha);
    }
}
