using Platform.Core;
using Vorn.Core;

/// <summary>A level: a flow task hosted by a level scene, loaded with a checkpoint or progress value.</summary>
public class LevelBase : FlowTask
{
    public string analyticsLevelType = "";
    public string analyticsLevelContent = "";
    public string analyticsLevelTag = "";

    protected int _progressParameter;

    /// <summary>The level scene hands the level the progress value the flow asked for.</summary>
    public virtual void OnLoaded(int levelProgress) => _progressParameter = levelProgress;

    public int GetProgressParameter() => _progressParameter;

    /// <summary>Asks the flow to load this level's scene again, starting at <paramref name="progress"/>.</summary>
    public void RestartLevel(int progress)
    {
        if (EngineObject.Alive(_flowManager)) _flowManager!.RestartLevelTask(progress);
    }

    public void TrackLevelEvent(LevelTrackingEvent trackingEvent, double score)
        => AnalyticsService.TrackLevelEvent(_id, trackingEvent, score, analyticsLevelContent, analyticsLevelType, analyticsLevelTag);
}
