using System.Collections;
using Vorn.UI;

namespace Vorn.MiniGames;

using Platform.Core;
using Platform.Events;
using Platform.Painting;
using Platform.Rendering;

/// <summary>
/// Free drawing: the player paints on the paintable surfaces of the scene with the finger (the
/// surfaces do the painting); once a stroke has been drawn, a clear button and a finish button
/// appear. Clear blanks the pictures and hides both buttons until the next stroke; finish ends
/// the game as won.
/// </summary>
public class SimpleDrawMG : MiniGame
{
    public PastelButton? buttonClear;
    public PastelButton? buttonFinish;
    public Camera? overrideCamera;
    public Light? overrideLight;
    public EventList onStart = new();
    public EventList onBeginDraw = new();
    public EventList onEndDraw = new();
    public EventList onClear = new();
    public EventList onFinish = new();

    bool _finished;

    public override IEnumerator OnExecute()
    {
        if (overrideCamera != null) DisableStockCamera();
        if (overrideLight != null) DisableStockLight();
        Clear();
        yield return base.OnExecute();
        onStart.Invoke();
        bool pressed = false;
        while (!_finished)
        {
            // A touch that begins on a button or panel is not a stroke.
            if (Input.pointerDown && !IsPointOverUIObject(Input.pointerPosition))
            {
                pressed = true;
                onBeginDraw.Invoke();
            }
            if (pressed && Input.pointerUp)
            {
                pressed = false;
                DrawUp();
            }
            yield return null;
        }
    }

    /// <summary>Hides both buttons and brings every picture in the scene back to its blank start.</summary>
    public void Clear()
    {
        SetButtons(false);
        PaintableSurface.ResetAll();
    }

    public void DrawUp()
    {
        onEndDraw.Invoke();
        SetButtons(true);
    }

    public void ClickClear()
    {
        onClear.Invoke();
        Clear();
    }

    public void ClickFinish()
    {
        if (_finished) return;
        SetButtons(false);
        _finished = true;
        onFinish.Invoke();
        End(1, MiniGameResult.LevelResult.Succeed, -1, "", 0);
    }

    /// <summary>The picture is done.</summary>
    public bool IsFinished() => _finished;

    void SetButtons(bool active)
    {
        if (EngineObject.Alive(buttonClear)) buttonClear!.sceneObject.SetActive(active);
        if (EngineObject.Alive(buttonFinish)) buttonFinish!.sceneObject.SetActive(active);
    }

    // ---- authored configuration ----

    /// <summary>There is a surface to paint on, and both buttons call this game.</summary>
    public override void CheckConfiguration(List<string> problems)
    {
        base.CheckConfiguration(problems);
        if (GetComponentInChildren<PaintableSurface>(includeInactive: true) == null) problems.Add("no paintable surface to draw on");
        Wired(buttonClear, nameof(ClickClear), "buttonClear", problems);
        Wired(buttonFinish, nameof(ClickFinish), "buttonFinish", problems);
    }

    void Wired(PastelButton? button, string method, string setting, List<string> problems)
    {
        if (button == null) problems.Add($"no {setting}");
        else if (!button.onValidClick.bindings.Exists(b => b.method == method && (ReferenceEquals(b.target, sceneObject) || ReferenceEquals(b.target, this))))
            problems.Add($"{setting} does not call {method} on this game");
    }
}
