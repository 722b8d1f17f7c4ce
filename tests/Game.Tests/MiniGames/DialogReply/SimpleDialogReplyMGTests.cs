/*
 * Plays a two-reply dialog game on a headless test bed and checks which reply is stored, which
 * answer cut-scene runs and when the result arrives. The constructor wires the bed's template
 * first; a test may alter that template, then calls Run for the playing game and taps it through
 * screen coordinates. The configuration test skips Run and checks the template directly. Kept
 * replies are read back from the static Store by key.
 */
using Game.Tests.MiniGames.PerfectPress;
using Nature.TestSupport;
using Vorn.MiniGames;
using Vorn.UI;

namespace Game.Tests.MiniGames.DialogReply;

using Platform.Actions;
using Platform.Content;
using Platform.Core;
using Platform.Storage;
using Platform.Timeline;
using Platform.UI;

public class SimpleDialogReplyMGTests : IDisposable
{
    readonly TimingBed<SimpleDialogReplyMG> _bed = new(withContent: true);

    public SimpleDialogReplyMGTests()
    {
        var t = _bed.template;
        var canvas = t.GetCanvas()!.transform;
        t.buttonA = Button(canvas, "Reply A", -120);
        t.buttonB = Button(canvas, "Reply B", 120);
        t.doneA = _bed.Timeline("Answer A", 1f);
        t.doneB = _bed.Timeline("Answer B", 1f);
        t.saveStateName = "reply.test";
        t.saveStateA = "yes";
        t.saveStateB = "no";
    }

    static PastelButton Button(Transform canvas, string name, float x)
    {
        var o = Component.Instantiate(Resources.LoadTemplate("Views/PastelButton")!, canvas);
        o.name = name;
        ((RectTransform)o.transform).anchoredPosition = new System.Numerics.Vector2(x, -300);
        return o.GetComponent<PastelButton>()!;
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Aims at the button's centre on the screen, so the click passes through the input handling
    /// instead of calling a listener directly. The two extra frames let the game react before the
    /// caller asserts.
    /// </summary>
    void Tap(PastelButton button)
    {
        var p = AutoplayContext.Center(button.sceneObject);
        _bed.host.Tap(p.X, p.Y);
        _bed.host.StepFrames(2);
    }

    /// <summary>
    /// Looks the cut-scene up by the name given to Timeline in the constructor, so the two names
    /// have to match.
    /// </summary>
    bool Playing(string name) => _bed.Copy(name).GetComponent<TimelinePlayer>()!.isPlaying;

    [Fact]
    public void Only_the_first_reply_counts_it_is_kept_and_its_answer_plays_before_the_end()
    {
        var game = _bed.Run();
        int clicks = 0;
        game.onClick.AddListener(() => clicks++);
        Tap(game.buttonA!);
        Tap(game.buttonB!);
        Assert.Equal(1, clicks);
        Assert.Equal("yes", Store.GetString("reply.test"));
        Assert.True(Playing("Answer A"));
        Assert.False(Playing("Answer B"));
        Assert.Null(_bed.result);
        // The result was still missing right after the tap because the answer lasts one second.
        // The limit of 70 makes a result that never comes fail here instead of waiting forever.
        Assert.True(_bed.host.StepUntil(() => _bed.result != null, 70));
        Assert.Equal((MiniGameResult.LevelResult.Succeed, 1.0, -1), (_bed.result!.levelResult, _bed.result.score, _bed.result.customInt));
    }

    [Fact]
    public void Reply_b_keeps_its_value_and_without_a_key_nothing_is_kept()
    {
        var game = _bed.Run();
        Tap(game.buttonB!);
        Assert.Equal("no", Store.GetString("reply.test"));
        Assert.True(Playing("Answer B"));

        using var second = new TimingBed<SimpleDialogReplyMG>(withContent: true);
        second.template.saveStateName = "";
        second.template.doneA = null;
        second.template.buttonA = Button(second.template.GetCanvas()!.transform, "A", 0);
        var other = second.Run();
        // ToList takes a snapshot before the tap; without it both sides of the later comparison
        // would read the same live collection.
        var keys = Store.keys.ToList();
        // The Tap helper drives the host of _bed, so the second bed has to be tapped by hand.
        var p = AutoplayContext.Center(other.buttonA!.sceneObject);
        second.host.Tap(p.X, p.Y);
        second.host.StepFrames(2);
        Assert.Equal(keys, Store.keys.ToList());
        // Without an answer cut-scene the game ends at once.
        Assert.Equal(MiniGameResult.LevelResult.Succeed, second.result!.levelResult);
    }

    public static readonly TheoryData<string, string> Miswirings = new()
    {
        { "nothing", "" },
        { "no button B", "reply B has no button (buttonB)" },
        { "no answer A", "reply A has no answer cut-scene to play (doneA)" },
        { "the same values", "both replies keep the same value under 'reply.test'" },
    };

    [Theory]
    [MemberData(nameof(Miswirings))]
    public void The_check_wants_two_buttons_two_answers_and_two_values(string fault, string problem)
    {
        var t = _bed.template;
        switch (fault)
        {
            case "no button B": t.buttonB = null; break;
            // An object with no timeline player, not null: the check has to look for something
            // playable.
            case "no answer A": t.doneA = new SceneObject("still"); break;
            case "the same values": t.saveStateB = "yes"; break;
        }
        var problems = new List<string>();
        t.CheckConfiguration(problems);
        Assert.Equal(problem.Length == 0 ? Array.Empty<string>() : new[] { problem }, problems);
    }
}
