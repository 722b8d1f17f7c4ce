/*
 * Shows the failure view after a lost mini-game and passes the player's answer back to the level.
 * The level is looked up once on load, and the later steps read its settings or call it. A loss
 * reaches OnGameFailed from NatureLevel, which picks a view, starts its activation and leaves a
 * routine to fill in the texts once the view is active. The retry and give-up clicks then end in
 * the level's own methods, which deal with the flow.
 */
using System.Collections;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Scenes;
using Platform.UI;
using Vorn.MiniGames;
using Vorn.UI;

/// <summary>
/// The game's level scene manager: it also owns the level's failure views (full screen or a
/// bottom overlay) and forwards the player's retry or give-up to the level.
/// </summary>
public class NatureLevelSceneManager : LevelSceneManager
{
    public enum OverrideCharacter
    {
        None = 0,
        Male = 1,
        Female = 2,
    }

    /// <summary>
    /// These are names of scene objects to search for, not placeholders that NatureData replaces in
    /// a text.
    /// </summary>
    public const string FAIL_TEXT = "@@fail-text@@";
    public const string GIVE_UP = "@@give-up@@";
    public const string DEFAULT_FAIL_MESSAGE = "That didn't go so well!";

    public OverrideCharacter overrideTestCharacter = OverrideCharacter.None;
    public AnimatedDisplayObject? viewLevelFailed;
    public AnimatedDisplayObject? viewLevelFailedBottom;

    protected NatureLevel? _natureLevel;
    protected MiniGameResult? _gameResult;
    protected GameFlowBase? _gameFlow;

    protected override void OnLoaded()
    {
        _natureLevel = _level != null ? _level.GetComponent<NatureLevel>() : null;
        _gameFlow = Scenes.FindFirst<GameFlowBase>();
    }

    protected override void OnLoadFail(string message) => base.OnLoadFail(message);

    /// <summary>The mini-game was lost: show the failure view the level asks for.</summary>
    public void OnGameFailed(MiniGameResult? gameResult)
    {
        // Without a NatureLevel the bottom overlay is used, which is also the level's own default
        // mode.
        var bottom = _natureLevel == null || _natureLevel.uiMode == NatureLevel.FailUiMode.BottomOverlay;
        var view = bottom ? viewLevelFailedBottom : viewLevelFailed;
        if (!EngineObject.Alive(view))
        {
            Log.Warning($"{displayName}: no {(bottom ? "bottom" : "full-screen")} failure view to show");
            return;
        }
        ActivateViewWithInputBlock(view, true, AnimatedDisplayObject.SoloTransition.Sync);
        StartRoutine(_SetView(view!), nameof(_SetView));
    }

    /// <summary>
    /// Filling waits, frame by frame, until the view is active in the hierarchy, and stops without
    /// touching anything if the view is destroyed meanwhile.
    /// </summary>
    IEnumerator _SetView(AnimatedDisplayObject view)
    {
        while (EngineObject.Alive(view) && !view.sceneObject.activeInHierarchy) yield return Wait.EndOfFrame;
        if (!EngineObject.Alive(view)) yield break;

        var message = _natureLevel != null && !string.IsNullOrEmpty(_natureLevel.failMessage) ? _natureLevel.failMessage : DEFAULT_FAIL_MESSAGE;
        var text = FindInView(view, FAIL_TEXT)?.GetComponent<TextLabel>();
        if (text != null) text.text = NatureData.ProcessDynamicText(message);
        else Log.Warning($"{view.name}: no '{FAIL_TEXT}' text label to show the failure message");

        bool allowGiveUp = _natureLevel != null && _natureLevel.allowGiveUp;
        var giveUp = FindInView(view, GIVE_UP);
        if (giveUp == null)
        {
            if (allowGiveUp) Log.Warning($"{view.name}: no '{GIVE_UP}' button");
            yield break;
        }
        // Set both ways, so the button's state follows this level whatever it was before; an empty
        // override label keeps the existing caption.
        giveUp.SetActive(allowGiveUp);
        if (allowGiveUp && !string.IsNullOrEmpty(_natureLevel!.overrideGiveUpLabel)) OverrideButtonLabel(giveUp, _natureLevel.overrideGiveUpLabel);
    }

    /// <summary>The named object inside the view; the view's own objects win over same-named ones elsewhere.</summary>
    static SceneObject? FindInView(AnimatedDisplayObject view, string name)
        => FindBelow(view.sceneObject, name) ?? SceneObject.Find(name);

    /// <summary>
    /// Depth-first search that tests the object itself before its children and ignores active
    /// state, so a hidden give-up button is still found.
    /// </summary>
    static SceneObject? FindBelow(SceneObject o, string name)
    {
        if (o.name == name && o.isAlive) return o;
        var children = o.transform.children;
        for (int i = 0; i < children.Count; i++)
            if (FindBelow(children[i].sceneObject, name) is { } hit) return hit;
        return null;
    }

    /// <summary>Sets the caption of a game button.</summary>
    public void OverrideButtonLabel(SceneObject? button, string label)
    {
        var pastel = button != null ? button.GetComponent<PastelButton>() : null;
        if (pastel != null && EngineObject.Alive(pastel.text)) pastel.text!.text = label ?? "";
    }

    public void ClickRetry()
    {
        if (_natureLevel != null) _natureLevel.RetryLevel();
    }

    /// <summary>Both failure views vanish at once, then the level reports that the player gave up.</summary>
    public void ClickGiveUp()
    {
        // Hidden directly, without the animated call, and before the level completes its task.
        if (EngineObject.Alive(viewLevelFailed)) viewLevelFailed!.SetActive(false);
        if (EngineObject.Alive(viewLevelFailedBottom)) viewLevelFailedBottom!.SetActive(false);
        if (_natureLevel != null) _natureLevel.GiveUpLevel();
    }
}
