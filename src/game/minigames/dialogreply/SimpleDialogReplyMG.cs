using System.Collections;
using Vorn.UI;

namespace Vorn.MiniGames;

using Platform.Core;
using Platform.Events;
using Platform.Storage;

/// <summary>
/// A reply in a conversation: two answer buttons; the first one the player picks is kept under
/// a key of the store, its answer cut-scene plays, and the game ends as won. Later picks are
/// ignored.
/// </summary>
public class SimpleDialogReplyMG : MiniGame
{
    public SceneObject? doneA;
    public SceneObject? doneB;
    public PastelButton? buttonA;
    public PastelButton? buttonB;
    /// <summary>The key the reply is kept under; empty keeps nothing.</summary>
    public string saveStateName = "";
    public string saveStateA = "";
    public string saveStateB = "";
    /// <summary>The first reply was picked.</summary>
    public EventList onClick = new();

    bool _clicked;

    public override IEnumerator OnExecute()
    {
        yield return base.OnExecute();
        buttonA?.onValidClick.AddListener(() => OnClick(false));
        buttonB?.onValidClick.AddListener(() => OnClick(true));
    }

    /// <summary>A reply: <paramref name="ab"/> false is reply A, true reply B.</summary>
    public void OnClick(bool ab)
    {
        if (_clicked) return;
        _clicked = true;
        onClick.Invoke();
        if (!string.IsNullOrEmpty(saveStateName)) Store.SetString(saveStateName, ab ? saveStateB : saveStateA);
        if (!RunCutScene(ab ? doneB : doneA, OnCompletedDone)) OnCompletedDone();
    }

    /// <summary>Keeps a text under a key (for event lists); an empty key keeps nothing.</summary>
    public void SetState(string n, string val)
    {
        if (!string.IsNullOrEmpty(n)) Store.SetString(n, val);
    }

    public void OnCompletedDone() => End(1, MiniGameResult.LevelResult.Succeed, -1, "", 0);

    /// <summary>Whether a reply has been picked.</summary>
    public bool HasReplied() => _clicked;

    // ---- authored configuration ----

    /// <summary>Both replies have a button and an answer to play; a key given has values to keep.</summary>
    public override void CheckConfiguration(List<string> problems)
    {
        base.CheckConfiguration(problems);
        if (buttonA == null) problems.Add("reply A has no button (buttonA)");
        if (buttonB == null) problems.Add("reply B has no button (buttonB)");
        if (!TimingCheck.CanRun(doneA)) problems.Add("reply A has no answer cut-scene to play (doneA)");
        if (!TimingCheck.CanRun(doneB)) problems.Add("reply B has no answer cut-scene to play (doneB)");
        if (!string.IsNullOrEmpty(saveStateName) && saveStateA == saveStateB)
            problems.Add($"both replies keep the same value under '{saveStateName}'");
    }
}
