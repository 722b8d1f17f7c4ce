namespace Nature.Flow;

using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.UI;

/// <summary>
/// The friendly screen over everything when a part of the story cannot be opened again and
/// again: "Try again" opens that part once more; the other button goes back to the chapter's map
/// (when one comes before the part) or to where the saved story starts again. Neither counts
/// anything as played. The buttons take no touch for a moment after the screen comes up, so
/// tries are spaced, and the screen takes every touch while it is up, so nothing behind it runs.
/// </summary>
public class StoryStepFailedView : Component
{
    public const string TemplatePath = "Views/StoryStepFailed";

    public Button? tryAgain;
    public Button? back;
    /// <summary>The caption of <see cref="back"/> (by default the first label under it), set to one of the two texts below.</summary>
    public TextLabel? backCaption;
    public string backToMapText = "Back to the map";
    public string backToStartText = "Back to the start";
    /// <summary>Real seconds after showing before the buttons take a touch.</summary>
    public float settleSeconds = 0.6f;

    Action? _onTryAgain;
    Action? _onBack;
    float _shownFor;

    /// <summary>True when the second button goes back to the map, false when to the start.</summary>
    public bool backToMap { get; private set; }

    /// <summary>Shows the screen; one of the two actions runs once, on the player's choice.</summary>
    public static StoryStepFailedView? Show(Action onTryAgain, Action onBack, bool backToMap)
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
        view._onBack = onBack;
        view.backToMap = backToMap;
        var caption = view.backCaption ?? view.back?.GetComponentInChildren<TextLabel>(true);
        if (caption != null) caption.text = backToMap ? view.backToMapText : view.backToStartText;
        view.SetButtonsLive(view.settleSeconds <= 0);
        return view;
    }

    protected override void OnEnable()
    {
        tryAgain?.onClick.AddListener(TryAgain);
        back?.onClick.AddListener(Back);
    }

    protected override void OnDisable()
    {
        tryAgain?.onClick.RemoveListener(TryAgain);
        back?.onClick.RemoveListener(Back);
    }

    protected override void OnUpdate()
    {
        if (_shownFor >= settleSeconds) return;
        _shownFor += Clock.unscaledDeltaTime;
        if (_shownFor >= settleSeconds) SetButtonsLive(true);
    }

    void SetButtonsLive(bool live)
    {
        if (tryAgain != null) tryAgain.interactable = live;
        if (back != null) back.interactable = live;
    }

    public void TryAgain() => Leave(_onTryAgain);

    public void Back() => Leave(_onBack);

    void Leave(Action? go)
    {
        _onTryAgain = null;
        _onBack = null;
        Destroy(sceneObject);
        go?.Invoke();
    }
}
