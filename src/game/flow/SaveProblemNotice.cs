using System.Collections;

namespace Nature.Flow;

using Platform.Actions;
using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Storage;
using Platform.Tweens;
using Platform.UI;

/// <summary>
/// Tells the player, once and without stopping the game, that the progress cannot be saved and
/// why. The card fades in at the bottom of the screen, stays a few seconds and goes; it never
/// takes a touch. Listening starts with <see cref="Listen"/> (the flow controller does it).
/// </summary>
public class SaveProblemNotice : Component
{
    public const string TemplatePath = "Views/SaveProblemNotice";

    public TextLabel? message;
    public float showSeconds = 6f;

    /// <summary>Shows the notice the first time the engine's saves fail.</summary>
    public static void Listen(Engine engine)
    {
        var saves = engine.GetSystem<StoreSystem>();
        saves.saveFailed -= Show;
        saves.saveFailed += Show;
    }

    public static void Show(string reason)
    {
        var template = Resources.Load<Template>(TemplatePath);
        if (template == null)
        {
            Log.Warning($"no {TemplatePath} to tell the player that the progress cannot be saved");
            return;
        }
        var o = Instantiate(template);
        KeepAcrossLoads(o);
        o.GetComponent<SaveProblemNotice>()?.Present(reason);
        Log.Info($"told the player that the progress cannot be saved ({reason})");
    }

    public static string Text(string reason)
        => $"Your progress can't be saved right now ({reason}). Keep playing: we'll try again after every step.";

    void Present(string reason)
    {
        if (EngineObject.Alive(message)) message!.text = Text(reason);
        StartRoutine(Run());
    }

    IEnumerator Run()
    {
        var group = GetComponent<CanvasGroup>();
        if (group != null) group.alpha = 1;
        yield return Wait.Seconds(showSeconds);
        if (group != null)
        {
            Fade(group, 0f, 0.4f);
            yield return Wait.Seconds(0.4f);
        }
        Destroy(sceneObject);
    }

    static void Fade(CanvasGroup g, float to, float seconds)
        => Tweens.To(g, TweenKind.Alpha, static x => x.alpha, static (x, v) => x.alpha = v, to, seconds);
}
