using Platform.Actions;
using Platform.Scenes;

/// <summary>Opens a scene that is one step (the map, the naming screen); ends as the scene reports.</summary>
public class LoadSceneTask : FlowActionTask
{
    public TaskParameter<string> sceneId = new();
    public TaskParameter<string> sceneVariable = new();

    public override string summary => "Load Scene  " + sceneId + FlowSummaries.WithVariable(sceneVariable);

    protected override void OnExecute()
    {
        var flow = Scenes.FindFirst<GameFlowBase>();
        if (flow == null)
        {
            EndAction(false);
            return;
        }
        var end = EndLater();
        flow.StartSceneTask(sceneId.value ?? "", sceneVariable.value ?? "", r => end(r.succeeded));
    }
}
