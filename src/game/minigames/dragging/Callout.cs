namespace Vorn.MiniGames;

using Platform.Core;
using Platform.UI;

/// <summary>
/// A short message that pops up over a game ("Not there!", "Missed!") and fades away by
/// itself. Event lists call <see cref="Show()"/> (the authored text) or <see cref="Show(string)"/>.
/// The object stays active; its canvas group's alpha shows and hides it.
/// </summary>
public class Callout : Component
{
    public CanvasGroup? group;
    public TextLabel? label;
    /// <summary>Seconds fully shown before it fades.</summary>
    public float holdSeconds = 1.1f;
    public float fadeSeconds = 0.35f;

    float _shown = -1f;

    public bool isShowing => _shown >= 0f;

    protected override void OnStart()
    {
        group ??= GetComponent<CanvasGroup>();
        if (group != null && _shown < 0f) group.alpha = 0f;
    }

    public void Show()
    {
        group ??= GetComponent<CanvasGroup>();
        _shown = 0f;
        if (group != null) group.alpha = 1f;
    }

    public void Show(string text)
    {
        if (label != null) label.text = text;
        Show();
    }

    public void Hide()
    {
        _shown = -1f;
        if (group != null) group.alpha = 0f;
    }

    protected override void OnUpdate()
    {
        if (_shown < 0f) return;
        _shown += Clock.deltaTime;
        float fade = (_shown - holdSeconds) / Math.Max(0.01f, fadeSeconds);
        if (group != null) group.alpha = Math.Clamp(1f - fade, 0f, 1f);
        if (fade >= 1f) _shown = -1f;
    }
}
