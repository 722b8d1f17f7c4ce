using Platform.Core;
using Platform.Events;
using Platform.Scenes;
using Vorn.Core;
using Vorn.UI;

/// <summary>
/// An overlay view that is one step of the flow (a chat), made from a template. It reports its
/// completion once its hide animation has ended, then destroys itself.
/// </summary>
public class ViewTaskManager : FlowTask
{
    public string analyticsType = "";
    public string analyticsContent = "";
    public string analyticsTag = "";
    public EventList onLoad = new();
    public EventList onUnload = new();

    protected AnimatedDisplayObject? _display;
    protected GameFlowBase? _flow;
    protected string _viewVar = "";

    /// <summary>Starts the view with its parameter and shows it.</summary>
    public virtual void OnLoad(string viewVariable)
    {
        _viewVar = viewVariable ?? "";
        TriggerTaskStart();
        onLoad.Invoke();
        _flow = Scenes.FindFirst<GameFlowBase>();
        _display = GetComponent<AnimatedDisplayObject>();
        if (_display != null) _display.SetActiveAnimated(true, static _ => { });
    }

    public string GetViewVariable() => _viewVar;

    public int GetViewVariableAsInt(int defaultValue) => SceneTaskManager.ParseInt(_viewVar, defaultValue);

    public float GetViewVariableAsFloat(float defaultValue) => SceneTaskManager.ParseFloat(_viewVar, defaultValue);

    public virtual void UnloadView()
    {
        onUnload.Invoke();
        Destroy(sceneObject);
    }

    /// <summary>Hides the view (input blocked meanwhile), then reports and unloads it.</summary>
    public void TriggerTaskComplete(bool success)
    {
        if (EngineObject.Alive(_display))
        {
            if (EngineObject.Alive(_flow)) _flow!.HandleBlockInput(true);
            _display!.SetActiveAnimated(false, _ =>
            {
                if (EngineObject.Alive(_flow)) _flow!.HandleBlockInput(false);
                TriggerTaskComplete(success, null, "");
                UnloadView();
            });
            return;
        }
        TriggerTaskComplete(success, null, "");
        UnloadView();
    }

    public void TrackLevelEvent(LevelTrackingEvent trackingEvent)
        => AnalyticsService.TrackLevelEvent(_id, trackingEvent, 0, analyticsContent, analyticsType, analyticsTag);
}
