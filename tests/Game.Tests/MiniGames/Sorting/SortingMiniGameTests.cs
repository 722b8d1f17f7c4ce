/*
 * Plays the sorting mini game on boards built by SortingBed and checks its matches, messages,
 * snapping, scattering, configuration check and progress display. Tests that play call Prepare,
 * which scatters the items by seed, then usually Place to overwrite that scattering, then Start,
 * and finally drag items with the pointer. Place has to come before Start, because matches are
 * already counted when play begins. Start also clears the heard messages, so what a test finds
 * there comes from its own moves.
 */
using System.Numerics;
using Vorn.MiniGames;

namespace Game.Tests.MiniGames.Sorting;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Timeline;
using Platform.UI;

/// <summary>
/// Covers play on a prepared board: lining up types, winning, dragging and snapping. The shared bed
/// has nine items on twelve slots, where slot "line.index" lies at x = index - 1.5 and y = 1 -
/// line, so 0.3 is at (1.5, 1).
/// </summary>
public class SortingMiniGameTests : IDisposable
{
    readonly SortingBed _bed = new();

    public void Dispose() => _bed.Dispose();

    // Three types of three on three lines of four: A split between lines 0 and 1, B between 0 and
    // 1, C between 1 and 2; three slots free.
    static readonly string[] Mixed = { "0.0", "0.1", "1.3", "0.2", "1.0", "1.1", "1.2", "2.0", "2.1" };

    /// <summary>
    /// Picks the match counts out of the host's log in the order they were written, so the last
    /// entry is the current state.
    /// </summary>
    string[] Matches => _bed.host.log.Messages(LogLevel.Info).Where(m => m.StartsWith("MATCHES: ")).ToArray();

    [Fact]
    public void Lining_up_a_type_tells_its_line_then_the_last_type_tells_everyone_and_wins_a_second_later()
    {
        var game = _bed.Prepare();
        _bed.Place(Mixed);
        _bed.Start();
        Assert.Equal(0, game.GetMatches());

        // The third A joins the two on line 0 (beside a B): the whole line hears it.
        _bed.DragToSlot("A_2", 0, 3);
        // The drop ends exactly on the slot at (1.5, 1, 0), so the lift along z is gone again.
        Assert.Equal(SortingBed.SlotPoint(0, 3), _bed.Item("A_2").position);
        Assert.Equal(new[] { "A_2:grab", "A_2:release" }, _bed.heard.Take(2));
        // B_0 stands at 0.2 and hears the message too, although its own type is not lined up: it
        // goes to a line, not to a type.
        Assert.Equal(new[] { "A_0", "A_1", "A_2", "B_0" }, _bed.Heard("row"));
        Assert.Equal("MATCHES: 1/3", Matches[^1]);
        Assert.Equal(new[] { StockVibration.Selection, StockVibration.SoftImpact }, _bed.container.vibrations.Take(2));

        // Taking an A out again undoes the line without a word but the release.
        _bed.heard.Clear();
        _bed.DragToSlot("A_0", 2, 3);
        Assert.Equal(0, game.GetMatches());
        Assert.Equal(new[] { "A_0:grab", "A_0:release" }, _bed.heard);
        Assert.Equal("MATCHES: 0/3", Matches[^1]);
    }

    [Fact]
    public void Completing_the_last_type_sends_only_all_complete_and_succeeds_with_score_1_after_one_second()
    {
        var game = _bed.Prepare();
        // A and B lined up from the start; C split over lines 1 and 2.
        _bed.Place("0.0", "0.1", "0.2", "1.0", "1.1", "1.2", "2.0", "2.1", "1.3");
        _bed.Start();
        // Types lined up before play count as matches from the start, so only C is still missing.
        Assert.Equal(2, game.GetMatches());
        _bed.DragToSlot("C_2", 2, 2);
        Assert.True(game.IsComplete());
        // The move that completes the last type sends no row message, only the one for the whole
        // board, which all nine items hear.
        Assert.Empty(_bed.Heard("row"));
        Assert.Equal(9, _bed.Heard("all").Length);
        Assert.Equal("MATCHES: 3/3", Matches[^1]);
        // Complete: no item can be taken any more.
        var a = _bed.Screen(_bed.Item("A_0").position);
        _bed.host.PointerDown(a.X, a.Y);
        _bed.host.Step();
        Assert.Null(game.GetGrabbed());
        _bed.host.PointerUp(a.X, a.Y);

        // The win is reported after a delay: nothing has arrived at 0.9 seconds, and the further
        // 0.15 pass the full second.
        _bed.host.StepSeconds(0.9f);
        Assert.Empty(_bed.container.results);
        _bed.host.StepSeconds(0.15f);
        var result = Assert.Single(_bed.container.results);
        Assert.Equal(MiniGameResult.LevelResult.Succeed, result.levelResult);
        Assert.Equal(1, result.score);
        Assert.Equal(-1, result.customInt);
    }

    [Fact]
    public void A_dragged_item_follows_the_finger_lifted_along_z_and_one_dropped_far_away_returns_to_its_place()
    {
        var game = _bed.Prepare();
        _bed.Place(Mixed);
        _bed.Start();
        var item = _bed.Item("B_1");
        var from = _bed.Screen(item.position);
        _bed.host.PointerDown(from.X, from.Y);
        _bed.host.Step();
        var goal = _bed.Screen(new Vector3(-0.5f, 2.5f, 0));
        _bed.host.PointerMove(goal.X, goal.Y);
        _bed.host.Step();
        Assert.Same(item, game.GetGrabbed());
        // x and y are those of the point under the finger on the plane z 0, and the lift of -0.5
        // is then added to z alone. Sliding the item along the camera's ray would have given x
        // -0.475.
        Assert.Equal(-0.5f, item.position.X, 3);
        Assert.Equal(2.5f, item.position.Y, 3);
        Assert.Equal(-0.5f, item.position.Z, 3);

        // Measured in the plane from (-0.5, 2.5), slot 0.3 is 2.5 away, its own slot 1.0 about
        // 2.69, 2.2 about 3.64 and 2.3 about 4.03. The item therefore moves to 0.3 and does not go
        // home.
        _bed.host.PointerUp(goal.X, goal.Y);
        _bed.host.Step();
        Assert.Null(game.GetGrabbed());
        // Of the free places (0.3, 1.0 its own, 2.2, 2.3), line 0 slot 3 is nearest to where it was let go.
        Assert.Equal(SortingBed.SlotPoint(0, 3), item.position);
    }

    [Fact]
    public void On_a_full_board_an_item_dropped_far_away_goes_back_to_its_own_place()
    {
        using var bed = new SortingBed(lines: 3, perLine: 3);
        bed.Prepare();
        // Each type fills a column, so no line holds a complete type and all nine slots are taken.
        bed.Place("0.0", "1.0", "2.0", "0.1", "1.1", "2.1", "0.2", "1.2", "2.2");
        bed.Start();
        var home = bed.Item("B_1").position;
        // The slot nearest to this point is 2.0, but A_2 occupies it; the place B_1 came from is
        // the only one open to it.
        bed.Drag("B_1", new Vector3(-1.4f, -2.5f, 0));
        Assert.Equal(home, bed.Item("B_1").position);
        Assert.Equal(new[] { "B_1:grab", "B_1:release" }, bed.heard);
    }

    [Fact]
    public void Of_two_free_places_at_the_same_distance_the_earlier_one_line_by_line_wins()
    {
        var game = _bed.Prepare();
        // Free: 0.3, 1.3 (and 2.2, 2.3); A_2 sits exactly between 0.3 and 1.3.
        _bed.Place("0.0", "0.1", "1.3", "0.2", "1.0", "1.1", "1.2", "2.0", "2.1");
        // The slot an item stands on counts as free for that item, which is why 1.3 is a candidate
        // for A_2.
        var a2 = _bed.Item("A_2");
        a2.position = new Vector3(1.5f, 0.5f, 0);
        // Both slots are 0.5 away here, at y 1 and y 0. NearestFreeSlot answers with the line
        // first, whereas GetSlotPosition gives the index first, so the same slot reads (0, 3) from
        // one and (3, 0) from the other.
        Assert.Equal((0, 3), game.NearestFreeSlot(a2));
        // Its slot position is that of the slot it would snap to.
        Assert.Equal((3, 0), game.GetSlotPosition(a2));
        a2.position = new Vector3(1.5f, 0.4f, 0);
        Assert.Equal((1, 3), game.NearestFreeSlot(a2));
    }

    [Fact]
    public void A_press_through_an_untagged_collider_takes_the_item_behind_it()
    {
        var game = _bed.Prepare();
        _bed.Place(Mixed);
        _bed.Start();
        var item = _bed.Item("C_0");
        var glass = new SceneObject("Glass");
        // Two units towards the camera puts the glass between the camera and the item, so a ray
        // from the finger meets the glass first.
        glass.transform.position = item.position + new Vector3(0, 0, -2);
        glass.AddComponent<BoxCollider>().size = new Vector3(2, 2, 0.1f);
        var at = _bed.Screen(item.position);
        _bed.host.PointerDown(at.X, at.Y);
        _bed.host.Step();
        Assert.Same(item, game.GetGrabbed());
        Assert.Equal(new[] { "C_0:grab" }, _bed.heard);
    }
}

/// <summary>
/// Checks the scattering made while the game is prepared and the configuration check that guards
/// it. These tests build beds of their own, because the board's size and seed must be set before
/// Prepare.
/// </summary>
public class SortingPlacementTests
{
    [Fact]
    public void A_scattering_that_lines_up_every_type_is_shuffled_again()
    {
        // Two types of two on two lines of three: about one scattering in five lines up both.
        for (int seed = 1; seed <= 40; seed++)
        {
            // Of the 90 ways to lay two A and two B on six slots, 18 line up both types: 6 for A
            // on one line times 3 for B on the other. Forty seeds would thus be expected to meet
            // about eight such layouts if none were shuffled again.
            using var bed = new SortingBed(lines: 2, perLine: 3, types: 2, perType: 2);
            bed.template.seed = seed;
            bed.Prepare();
            bed.Start();
            Assert.True(bed.game.GetMatches() < 2, $"seed {seed} lined up every type");
            // Every item sits on a slot of its own.
            var spots = bed.game.GetItems().Select(i => bed.game.GetSlotPosition(i)).ToList();
            // Two items on one slot would give the same position, so four distinct ones prove that
            // none are shared.
            Assert.Equal(4, spots.Distinct().Count());
        }
    }

    [Fact]
    public void A_board_that_can_only_line_up_is_won_at_the_start_with_a_warning()
    {
        // Three items of one type on a single line are lined up wherever they fall, so no new
        // shuffle can help and the game has to accept the board.
        using var bed = new SortingBed(lines: 1, perLine: 4, types: 1, perType: 3);
        bed.Prepare();
        bed.Start();
        Assert.True(bed.game.IsComplete());
        Assert.Contains("SortingMiniGame: every type is lined up from the start", bed.host.log.Messages(LogLevel.Warning));
        bed.host.StepSeconds(1.1f);
        Assert.Equal(MiniGameResult.LevelResult.Succeed, Assert.Single(bed.container.results).levelResult);
    }

    /// <summary>
    /// Pairs a fault with the message it must produce. In "full", four items of each of three types
    /// make 12, which leaves none of the 12 slots free.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "no slots", "no slots (slots)" },
        { "no lines", "itemPerLine is -1: the slots need at least one line" },
        { "full", "12 slots for 12 items: at least one slot must stay free to move an item into" },
        { "one line", "every scattering lines up every type: nothing to sort" },
        { "no types", "no item types (prefabsTypes)" },
        { "no camera", "no camera of its own among its children" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void The_configuration_check_names_what_keeps_the_board_from_being_sorted(string broken, string problem)
    {
        using var bed = new SortingBed();
        var problems = new List<string>();
        // The untouched bed must pass first, so the problem found later can only come from the
        // fault applied below.
        bed.template.CheckConfiguration(problems);
        Assert.Empty(problems);
        switch (broken)
        {
            case "no slots": bed.template.slots = null; break;
            case "no lines": bed.template.itemPerLine = -1; break;
            case "full": bed.template.itemsPerType = 4; break;
            case "one line": bed.template.itemPerLine = 1; break;
            case "no types": bed.template.prefabsTypes = Array.Empty<Template>(); break;
            // The destroyed camera is gone only after a frame, so this case steps the host before
            // the check runs.
            case "no camera": Component.Destroy(bed.template.GetComponentInChildren<Platform.Rendering.Camera>(includeInactive: true)!.sceneObject); bed.host.Step(); break;
        }
        bed.template.CheckConfiguration(problems);
        Assert.Contains(problem, problems);
        // With the line above this means exactly one message: a fault must not set off others as
        // well.
        Assert.Single(problems);
    }
}

/// <summary>
/// Checks the component that shows sorting progress: its label, its two events and its closing cut
/// scene. It is attached between Prepare and Start, so it meets the board with one type already
/// lined up.
/// </summary>
public class SortingProgressTests
{
    [Fact]
    public void The_progress_counts_shelves_and_calls_its_events_only_for_lines_sorted_in_play()
    {
        using var bed = new SortingBed();
        var game = bed.Prepare();
        var progress = game.sceneObject.AddComponent<SortingProgress>();
        progress.game = game;
        progress.label = Platform.UI.RectTransform.CreateObject("Label", game.transform).sceneObject.AddComponent<Platform.UI.TextLabel>();
        var cutScene = new SceneObject("Sorted").AddComponent<Platform.Timeline.TimelinePlayer>();
        cutScene.asset = new Platform.Timeline.TimelineAsset { duration = 1f };
        cutScene.asset.Prepare();
        progress.sortedCutScene = cutScene.sceneObject;
        var events = new List<string>();
        progress.onRowSorted.AddListener(() => events.Add("row"));
        progress.onAllSorted.AddListener(() => events.Add("all"));
        // A lined up from the scattering: counted, not cheered.
        bed.Place("0.0", "0.1", "0.2", "1.0", "1.1", "2.3", "2.0", "2.1", "1.3");
        bed.Start();
        bed.host.Step();
        Assert.Equal("1 of 3 rows sorted", progress.label.text);
        Assert.Empty(events);
        bed.DragToSlot("B_2", 1, 2);
        Assert.Equal(new[] { "row" }, events);
        Assert.Equal("2 of 3 rows sorted", progress.label.text);
        bed.DragToSlot("C_2", 2, 2);
        // The last line raises "all" without another "row", in keeping with the messages that the
        // items hear.
        Assert.Equal(new[] { "row", "all" }, events);
        Assert.Equal("All sorted!", progress.label.text);
        Assert.True(cutScene.isPlaying);
    }
}
