/*
 * Plays the reaching game with a first-person rig and checks touches, pricks, retries and the
 * configuration check. The constructor builds the rig, a can to hold and an inactive garden
 * template with two spots to tend, Rose and Daisy, and a prickly Thistle between them. Run makes
 * the playing copy, hooks its events to _journal and starts it, so changes to the template must
 * come first. Touch then taps where the rig's camera sees a spot, and StepSeconds carries the hand
 * through its reach.
 */
using System.Numerics;
using Game.Tests.MiniGames.Choices;
using Game.Tests.Player;
using Vorn.MiniGames;

namespace Game.Tests.MiniGames.Reach;

using Platform.Actions;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;

public class ReachMGTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the rig and
    /// the scene objects are created.
    /// </summary>
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());
    readonly FpRig _rig;
    readonly KeepingContainer _container;
    readonly ReachMG _template;
    readonly List<string> _journal = new();
    readonly SceneObject _can;
    ReachMG _game = null!;

    public ReachMGTests()
    {
        _rig = new FpRig();
        _rig.player.CamToHead(true);
        _container = new SceneObject("Container").AddComponent<KeepingContainer>();
        _container.stockCamera = _rig.camera;

        _can = new SceneObject("Can");
        // The game's toolName refers to this child by name, so renaming one without the other
        // leaves nothing to tilt. The tilt test reaches it as the can's first child.
        var body = FpRig.Child(_can, "Can Body");
        body.AddComponent<MeshRenderer>();
        var hold = _can.AddComponent<HandObject>();
        hold.startHidden = false;

        var root = new SceneObject("Garden");
        root.SetActive(false);
        _template = root.AddComponent<ReachMG>();
        // With manual release the game stays after its result, so a test can call ReleaseGame
        // itself and see the camera's values come back.
        _template.releaseMode = MiniGame.ReleaseMode.Manual;
        (_template.toolName, _template.toolTilt, _template.fieldOfView, _template.nearClipPlane) = ("Can Body", new Vector3(40, 0, 0), 75, 0.05f);
        var bar = RectTransform.CreateObject("Fill", root.transform);
        _template.progressFill = bar.sceneObject.AddComponent<Image>();
        Spot(root, "Rose", -0.3f, prickly: false);
        Spot(root, "Thistle", 0f, prickly: true);
        Spot(root, "Daisy", 0.3f, prickly: false);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a spot with a collider to touch and a hand target half a metre nearer on the z axis.
    /// Easing in for 0.2 s, holding for 0.3 and easing out for 0.2 makes a reach of about 0.7 s,
    /// which the waits in the tests are measured against. Prickly spots use the left hand and the
    /// others the right, so a test can tell which solver was chosen.
    /// </summary>
    void Spot(SceneObject root, string name, float x, bool prickly)
    {
        var o = FpRig.Child(root, name);
        o.transform.position = new Vector3(x, 0.9f, 1.2f);
        var spot = o.AddComponent<ReachSpot>();
        (spot.prickly, spot.holdSeconds) = (prickly, 0.3f);
        o.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        var hand = FpRig.Child(o, "Hand Here");
        hand.transform.localPosition = new Vector3(0, 0.1f, -0.5f);
        var reach = hand.AddComponent<IKHandTarget>();
        (reach.easeIn, reach.easeOut, reach.rightHand) = (0.2f, 0.2f, !prickly);
        spot.reach = reach;
    }

    ReachMG Run(int progress = 0)
    {
        // Listeners are added between preloading and Start, so events raised by the start are
        // journalled too. They go on the copy's spots, not on the template's.
        _game = (ReachMG)_container.PreloadMiniGame(_template, progress)!;
        foreach (var spot in _game.GetComponentsInChildren<ReachSpot>(includeInactive: true))
        {
            var name = spot.name;
            spot.onReached.AddListener(() => _journal.Add("reached " + name));
        }
        _game.onTended.AddListener(() => _journal.Add("tended"));
        _game.onPricked.AddListener(() => _journal.Add("pricked"));
        _game.onAllTended.AddListener(() => _journal.Add("all tended"));
        _container.Start();
        _host.Step();
        return _game;
    }

    ReachSpot SpotNamed(string name) => _game.GetSpots().First(s => s.name == name);

    void Touch(string name)
    {
        // The point is worked out anew for each touch, so it follows the camera's current position
        // and field of view.
        var p = _rig.camera.WorldToScreenPoint(SpotNamed(name).transform.position);
        _host.PointerMove(p.X, p.Y);
        _host.Tap(p.X, p.Y);
    }

    [Fact]
    public void Each_touch_reaches_out_with_the_tipping_can_and_tending_everything_wins()
    {
        var game = Run();
        Assert.Equal(75f, _rig.camera.fieldOfView);
        var tilt = _can.transform.GetChild(0);
        Touch("Rose");
        Assert.True(game.IsBusy());
        Assert.True(_rig.rightIK.enabled);
        Assert.Same(SpotNamed("Rose").reach!.transform, _rig.rightIK.target);
        // A touch while the hand is out does nothing.
        Touch("Daisy");
        // 0.3 s is past the 0.2 s ease-in, so the hand has arrived. One of the two spots to tend
        // is done, since the Thistle does not count: the bar shows 0.5 and the state trigger 1.
        _host.StepSeconds(0.3f);
        Assert.Equal(new[] { "reached Rose", "tended" }, _journal);
        Assert.True(SpotNamed("Rose").IsTended());
        Assert.Equal(0.5f, game.progressFill!.fillAmount);
        Assert.Equal(1, game.GetLastStateTriggerInt());
        // About 0.42 s after the touch the hand is still in its hold, and the can has tipped past
        // 30 of its 40 degrees. Another 0.6 s outlasts the rest of the reach.
        _host.StepSeconds(0.12f);
        Assert.True(tilt.localEulerAngles.X > 30f, $"tilted {tilt.localEulerAngles.X}");
        _host.StepSeconds(0.6f);
        Assert.False(game.IsBusy());
        Assert.False(_rig.rightIK.enabled);
        // Euler angles wrap at 360, so an upright can may read just above 0 or just below 360.
        Assert.True(tilt.localEulerAngles.X < 1f || tilt.localEulerAngles.X > 359f);

        // A spot already tended must not start another reach.
        Touch("Rose");
        _host.Step();
        Assert.False(game.IsBusy());
        Touch("Daisy");
        _host.StepSeconds(1.2f);
        Assert.Equal(new[] { "reached Rose", "tended", "reached Daisy", "tended", "all tended" }, _journal);
        var result = Assert.Single(_container.results);
        Assert.Equal((MiniGameResult.LevelResult.Succeed, 2), (result.levelResult, result.progress));

        game.ReleaseGame(false);
        // The template set 75 and 0.05 for the game; releasing it brings back the rig camera's
        // earlier 60 and 0.3.
        Assert.Equal((60f, 0.3f), (_rig.camera.fieldOfView, _rig.camera.nearClipPlane));
    }

    [Fact]
    public void Pricks_hurt_gently_and_the_third_one_sends_her_to_rest_dropping_the_can()
    {
        using var log = new LogCapture();
        var game = Run();
        // Tending one spot first makes the failing result carry progress 1, which tells it apart
        // from the prick count of 3 in customInt.
        Touch("Rose");
        _host.StepSeconds(1f);
        for (int i = 1; i <= 3; i++)
        {
            Touch("Thistle");
            Assert.Same(_rig.leftIK, SpotNamed("Thistle").GetReach()!.GetSolver());
            // 0.25 s is just past the ease-in, so the prick has landed and its wound display and
            // shake are there to check. The 1.5 s wait after the first two lets the display vanish
            // and the hand return before the next touch.
            _host.StepSeconds(0.25f);
            Assert.Equal(i, game.GetPrickCount());
            Assert.True(_rig.wounded.sceneObject.activeSelf);
            Assert.Equal(i, log.Messages(LogLevel.Info).Count(m => m == "SHAKE"));
            if (i < 3)
            {
                _host.StepSeconds(1.5f);
                Assert.False(_rig.wounded.sceneObject.activeSelf);
            }
        }
        // The third prick counts at once, but the rest, the dropped can and the result come later,
        // within the next 1.2 s.
        Assert.False(_rig.resting.sceneObject.activeSelf);
        Assert.Empty(_container.results);
        _host.StepSeconds(1.2f);
        Assert.True(_rig.resting.sceneObject.activeSelf);
        Assert.Null(_can.transform.parent);
        var result = Assert.Single(_container.results);
        Assert.Equal((MiniGameResult.LevelResult.Fail, 1, 3), (result.levelResult, result.progress, result.customInt));
    }

    [Fact]
    public void A_retry_begins_with_as_many_things_tended_as_the_last_try_got_to()
    {
        // The soil joins the template before Run, so the playing copy has it. Its damp material is
        // tied to state 1, which shows that a retry also restores the look that goes with one
        // thing tended.
        var soil = FpRig.Child(_template.sceneObject, "Soil");
        var r = soil.AddComponent<MeshRenderer>();
        var damp = new Material { name = "damp" };
        soil.AddComponent<MaterialFromGameState>().states = new[] { new StateToMaterial { state = 1, material = damp } };
        var game = Run(progress: 1);
        _host.StepFrames(2);
        Assert.Same(damp, game.transform.Find("Soil")!.sceneObject.GetComponent<MeshRenderer>()!.sharedMaterial);
        // Progress 1 marks the first spot that can be tended and passes over the prickly one, so
        // Daisy alone is left to win.
        Assert.True(SpotNamed("Rose").IsTended());
        Assert.False(SpotNamed("Thistle").IsTended());
        Assert.Equal(0.5f, game.progressFill!.fillAmount);
        Touch("Daisy");
        _host.StepSeconds(1.2f);
        Assert.Equal(MiniGameResult.LevelResult.Succeed, Assert.Single(_container.results).levelResult);
    }

    [Fact]
    public void The_configuration_check_names_what_keeps_the_game_from_being_won()
    {
        var problems = new List<string>();
        _template.CheckConfiguration(problems);
        Assert.Empty(problems);

        var rose = _template.GetComponentsInChildren<ReachSpot>(includeInactive: true).First(s => s.name == "Rose");
        var daisy = _template.GetComponentsInChildren<ReachSpot>(includeInactive: true).First(s => s.name == "Daisy");
        rose.reach = null;
        Destroy(rose.transform.Find("Hand Here")!.sceneObject);
        Destroy(daisy.GetComponent<BoxCollider>()!);
        _template.pricksToRest = 0;
        _host.Step();
        // The list is still empty from the first check, so it must now hold exactly these three
        // messages, spots first and in garden order.
        _template.CheckConfiguration(problems);
        Assert.Equal(new[]
        {
            "spot 'Rose' has no hand target to reach for",
            "spot 'Daisy' has no collider to touch",
            "pricksToRest must be at least 1",
        }, problems);

        // With the Thistle already prickly, no spot is left to tend. Earlier faults are still in
        // place, so this check looks for one message among others.
        rose.prickly = daisy.prickly = true;
        problems.Clear();
        _template.CheckConfiguration(problems);
        Assert.Contains("there is nothing to tend: every spot is prickly or there are none", problems);
    }

    static void Destroy(EngineObject o) => Component.Destroy(o);
}
