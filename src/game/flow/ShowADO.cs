using Platform.Actions;
using Platform.Core;
using Platform.Diagnostics;
using Vorn.UI;

/// <summary>Shows a view with its animation; ends with true when the show ran to its end.</summary>
public class ShowADO : ActionTask
{
    public TaskParameter<AnimatedDisplayObject?> ado = new();

    public override string summary => "Show ADO " + ado;

    protected override void OnExecute() => DisplayTasks.Run(this, ado.value, true, EndLater());
}

/// <summary>Hides a view with its animation; ends with true when the hide ran to its end.</summary>
public class HideADO : ActionTask
{
    public TaskParameter<AnimatedDisplayObject?> ado = new();

    public override string summary => "Hide ADO " + ado;

    protected override void OnExecute() => DisplayTasks.Run(this, ado.value, false, EndLater());
}

static class DisplayTasks
{
    public static void Run(ActionTask task, AnimatedDisplayObject? display, bool show, Action<bool> end)
    {
        if (!EngineObject.Alive(display))
        {
            // Waiting for a view that is not there would halt the chapter for ever.
            Log.Warning($"{task.displayName}: no view set, or it is gone");
            end(false);
            return;
        }
        display!.SetActiveAnimated(show, end);
    }
}
