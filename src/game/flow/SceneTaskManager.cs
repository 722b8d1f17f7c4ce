using System.Globalization;
using Platform.Authoring;
using Platform.Core;
using Platform.Scenes;
using Vorn.Core;

/// <summary>
/// A whole scene that is one step of the flow (the map, the naming screen). The code that loads
/// the scene leaves the scene's id and parameter in process-wide fields; the scene takes them
/// over when it starts.
/// </summary>
public class SceneTaskManager : FlowTask, IContentReloadListener
{
    public string analyticsType = "";
    public string analyticsContent = "";
    public string analyticsTag = "";

    /// <summary>The id and parameter of the scene being loaded, until it starts.</summary>
    public static string _p_id { get => _pId.value; set => _pId.value = value; }
    public static string _p_param { get => _pParam.value; set => _pParam.value = value; }
    static readonly EngineSlot<string> _pId = new(""), _pParam = new("");

    protected string _param = "";

    /// <summary>Remembers the id and parameter for the scene, then loads it in the background.</summary>
    public static void LoadScene(string sceneId, string parameter)
    {
        _p_id = sceneId ?? "";
        _p_param = parameter ?? "";
        Scenes.LoadAsync(sceneId ?? "");
    }

    protected override void OnStart()
    {
        base.OnStart();
        _param = _p_param;
        _id = _p_id;
        _p_param = "";
        _p_id = "";
        TriggerTaskStart();
    }

    /// <summary>A reload of the content opens the scene again with the same id and parameter.</summary>
    public void BeforeContentReload()
    {
        _p_id = _id;
        _p_param = _param;
    }

    public string GetSceneParameter() => _param;

    public int GetSceneParameterAsInt(int defaultValue) => ParseInt(_param, defaultValue);

    public float GetSceneParameterAsFloat(float defaultValue) => ParseFloat(_param, defaultValue);

    public void TriggerTaskComplete(bool success) => TriggerTaskComplete(success, null, "");

    public void TrackLevelEvent(LevelTrackingEvent trackingEvent)
        => AnalyticsService.TrackLevelEvent(_id, trackingEvent, 0, analyticsContent, analyticsType, analyticsTag);

    internal static int ParseInt(string? text, int defaultValue)
        => !string.IsNullOrEmpty(text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    internal static float ParseFloat(string? text, float defaultValue)
        => !string.IsNullOrEmpty(text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
}
