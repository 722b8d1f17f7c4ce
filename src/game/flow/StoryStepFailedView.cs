namespace Nature.Flow;

using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.UI;

/// <summary>
/// The friendly screen over everything when a part of the story cannot be opened again and
/// again: "Try again" hands back to the flow, which reloads from the saved progress; "Close the
/// game" quits. It takes every touch while it is up, so nothing behind it runs on a tap.
/// </summary>
public class StoryStepFailedView : Component
{
    public const string TemplatePath = "Views/StoryStepFailed";

    public Button? tryAgain;
    public Button? close;

    Action? _onTryAgain;

    /// <summary>Shows the screen; <paramref name="onTryAgain"/> runs once when the player asks to try again.</summary>
    public static StoryStepFailedView? Show(Action onTryAgain)
    {
        var template = Resources.Load<Template>(TemplatePath);
        if (template == null)
        {
            Log.Error($"no {TemplatePath}: the story cannot tell the player that a part could not be opened");
            return null;
        }
        var o = Instantiate(template);
        KeepAcrossLoads(o);
        var view = o.GetComponent<StoryStepFailedView>();
        if (view == null) return null;
        view._onTryAgain = onTryAgain;
        return view;
    }

    protected override void OnEnable()
    {
        tryAgain?.onClick.AddListener(TryAgain);
        close?.onClick.AddListener(Close);
    }

    protected override void OnDisable()
    {
        tryAgain?.onClick.RemoveListener(TryAgain);
        close?.onClick.RemoveListener(Close);
    }

    public void TryAgain()
    {
        var go = _onTryAgain;
        _onTryAgain = null;
        Destroy(sceneObject);
        go?.Invoke();
    }

    public void Close() => App.Quit(0);
}
