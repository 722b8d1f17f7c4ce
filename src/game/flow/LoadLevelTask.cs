using Platform.Actions;
using Platform.Scenes;

/// <summary>Plays a level; ends with failure only when the level could not be loaded.</summary>
public class LoadLevelTask : FlowActionTask
{
    public TaskParameter<string> levelId = new();
    public TaskParameter<string> sceneName = new("level");
    public TaskParameter<int> levelProgress = new(0);

    public override string summary => "Load Level " + levelId;

    protected override void OnExecute()
    {
        var flow = Scenes.FindFirst<GameFlowBase>();
        if (flow == null)
        {
            EndAction(false);
            return;
        }
        var end = EndLater();
        flow.StartLevelTask(levelId.value ?? "", sceneName.value ?? "", levelProgress.value, r => end(string.IsNullOrEmpty(r.error)));
    }
}
