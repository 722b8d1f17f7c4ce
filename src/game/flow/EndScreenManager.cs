using Platform.Core;
using Platform.Scenes;
using Platform.Storage;
using Vorn.Core;
using Vorn.UI;

/// <summary>
/// The end of the story: tells analytics the game was completed, asks once whether the player
/// liked it (then thanks them), quits on the back key, and offers a restart that wipes every
/// saved value so the game starts over as after a fresh install.
/// </summary>
public class EndScreenManager : Component
{
    public const string RATE_KEY = "rate_like";
    public const string FLOW_SCENE = "flow";

    /// <summary>The like-or-dislike question.</summary>
    public AnimatedDisplayObject? uiRate;
    /// <summary>The thank-you panel.</summary>
    public AnimatedDisplayObject? uiThanks;

    protected override void OnStart()
    {
        AnalyticsService.TrackEvent("game_completed", null);
        if (Store.HasKey(RATE_KEY)) uiThanks?.SetActiveAnimated(true);
        else uiRate?.SetActiveAnimated(true);
    }

    protected override void OnUpdate()
    {
        if (Input.backPressed) App.Quit();
    }

    public void ClickRate(bool likeIt)
    {
        Store.SetInt(RATE_KEY, likeIt ? 1 : 0);
        Store.Save();
        AnalyticsService.TrackEvent(likeIt ? "rate_like" : "rate_dislike", null);
        uiThanks?.SoloAnimated(AnimatedDisplayObject.SoloTransition.Sync, null);
    }

    /// <summary>Forgets everything saved, drops the flow controller and starts the flow scene afresh.</summary>
    public void ClickRestart()
    {
        Store.DeleteAll();
        Store.Save();
        var flow = Scenes.FindFirst<NatureGameFlow>();
        if (flow != null)
        {
            // The playing copy of the chapter is kept across loads on its own; it goes with the flow.
            if (flow.GetActiveChapter() is { } chapter && EngineObject.Alive(chapter)) Destroy(chapter.sceneObject);
            Destroy(flow.sceneObject);
        }
        Scenes.Load(FLOW_SCENE);
    }
}
