using System.Collections;
using System.Text;
using Platform.Core;
using Platform.Scenes;
using Platform.Timeline;
using Platform.UI;
using Vorn.UI;

/// <summary>
/// The naming screen, one step of a chapter: the scene parameter names the character (none
/// names the zebra). It shows that character, lets the player type a name of up to twelve
/// letters on the on-screen keyboard (or the physical one), stores the name, plays the
/// character's happy timeline and completes the step when it has ended.
/// </summary>
public class GiveNameSceneManager : SceneTaskManager
{
    public const int MAX_ENTRY = 12;
    public const string EMPTY_ENTRY_TEXT = "GIVE NAME";
    public const string DEFAULT_TARGET = "zebra";

    /// <summary>The entry box; its first text label shows the entry.</summary>
    public AnimatedObject? textBox;
    /// <summary>The caption, hidden when the name is confirmed.</summary>
    public AnimatedObject? label;
    /// <summary>One child per character that can be named, each named after the character.</summary>
    public Transform? rootNameTargets;
    public PastelButton? buttonDone;

    public TimelinePlayer? _playOnDone;
    public string? _currentEntry;
    public TextLabel? _txtEntry;
    public string _namedId = "";
    public bool _done;

    SceneManagerBase? _manager;
    readonly StringBuilder _shown = new();
    string? _shownEntry;
    bool _shownDone, _shownOnce;

    protected override void OnStart()
    {
        base.OnStart();
        // Opened on its own (no flow to tell), the screen still works, so it can be tried out.
        if (GetFlowManager() == null && Scenes.FindFirst<GameFlowBase>() == null) OnStartTask();
    }

    public override void OnStartTask()
    {
        _txtEntry = textBox != null ? textBox.GetComponentInChildren<TextLabel>(true) : null;
        ActivateNameTarget();
    }

    /// <summary>Shows exactly the character the scene parameter names (compared in any letter case) and takes its timeline.</summary>
    public void ActivateNameTarget()
    {
        var parameter = GetSceneParameter();
        _namedId = (string.IsNullOrEmpty(parameter) ? DEFAULT_TARGET : parameter).ToLowerInvariant();
        _playOnDone = null;
        if (rootNameTargets == null) return;
        var children = rootNameTargets.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].sceneObject;
            bool match = string.Equals(child.name.ToLowerInvariant(), _namedId, StringComparison.Ordinal);
            child.SetActive(match);
            if (match) _playOnDone = child.GetComponentInChildren<TimelinePlayer>(true);
        }
    }

    protected override void OnUpdate()
    {
        ReadKeyboard();
        bool empty = string.IsNullOrEmpty(_currentEntry);
        if (buttonDone != null) buttonDone.interactable = !empty;
        if (_txtEntry == null || (_shownOnce && _shownEntry == _currentEntry && _shownDone == _done)) return;
        _shownOnce = true;
        _shownEntry = _currentEntry;
        _shownDone = _done;
        _txtEntry.text = EntryText(_currentEntry, _done);
    }

    /// <summary>What the entry box shows: the caption when empty, else the entry with " ." for each free place until confirmed.</summary>
    public static string EntryText(string? entry, bool done)
    {
        if (string.IsNullOrEmpty(entry)) return EMPTY_ENTRY_TEXT;
        if (done || entry.Length > MAX_ENTRY - 1) return entry;
        var b = new StringBuilder(entry, MAX_ENTRY * 2);
        for (int i = entry.Length; i < MAX_ENTRY; i++) b.Append(" .");
        return b.ToString();
    }

    /// <summary>The physical keyboard types into the same entry: letters, Backspace clears one, Enter confirms.</summary>
    void ReadKeyboard()
    {
        var typed = Input.typed;
        bool backspace = Input.GetKeyDown(Key.Backspace), enter = Input.GetKeyDown(Key.Enter);
        if (typed.IsEmpty && !backspace && !enter) return;
        if (!EngineObject.Alive(_manager)) _manager = Scenes.FindFirst<SceneManagerBase>();
        if (_manager != null && _manager.IsInputBlocked()) return;
        for (int i = 0; i < typed.Length; i++)
        {
            // The on-screen keyboard has capital letters only; the physical one types the same.
            if (char.IsLetter(typed[i])) OnTypeLetter(char.ToUpperInvariant(typed[i]).ToString());
        }
        if (backspace) ClickClear();
        if (enter && buttonDone != null && buttonDone.interactable && !string.IsNullOrEmpty(_currentEntry)) ClickDone();
    }

    /// <summary>Adds the letter (all of a button name's letters) while the entry has a free place.</summary>
    public void OnTypeLetter(string letter)
    {
        var entry = _currentEntry ?? "";
        if (entry.Length > MAX_ENTRY - 1) return;
        _currentEntry = entry + letter;
    }

    public void ClickClear()
    {
        if (string.IsNullOrEmpty(_currentEntry)) return;
        _currentEntry = _currentEntry[..^1];
    }

    /// <summary>Confirms the name: stores it, hides the caption, plays the character's timeline and blocks input until the step ends.</summary>
    public void ClickDone()
    {
        label?.SetActiveAnimated(false);
        _playOnDone?.Play();
        NatureData.SetNamedItem(_namedId, _currentEntry ?? "");
        _done = true;
        Scenes.FindFirst<SceneManagerBase>()?.BlockInput(true);
        StartRoutine(_WaitForCompletedTimeline(_playOnDone));
    }

    public void OnOverType() { }

    /// <summary>Completes the step once the timeline has stopped playing (at once when there is none).</summary>
    IEnumerator _WaitForCompletedTimeline(TimelinePlayer? player)
    {
        while (true)
        {
            if (!EngineObject.Alive(player) || !player!.isPlaying)
            {
                TriggerTaskComplete(true);
                yield break;
            }
            yield return Wait.EndOfFrame;
        }
    }
}
