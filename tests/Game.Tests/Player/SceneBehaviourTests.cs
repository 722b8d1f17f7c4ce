using System.Numerics;
using Pell;
using Vorn.MiniGames;

namespace Game.Tests.Player;

using Platform.Audio;
using Platform.Core;
using Platform.Hosting;
using Platform.IK;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;

/// <summary>A mini-game that only reports states, for the behaviours that follow the running game.</summary>
public class StateGame : MiniGame
{
    public void Report(int state) => TriggerStateChange(state, "");
}

/// <summary>A spinner whose power a test can set, as if the player had just acted.</summary>
public class TestSpinner : GenericActionToRotation
{
    public void Push(float power)
    {
        _lastActionPower = power;
        _active = false;
    }
}

public class SceneBehaviourTests : IDisposable
{
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Material_follows_the_game_state_and_a_state_without_an_entry_is_still_remembered()
    {
        var game = new SceneObject("Game").AddComponent<StateGame>();
        var o = new SceneObject("Soil");
        var r = o.AddComponent<MeshRenderer>();
        Material dry = new() { name = "dry" }, damp = new() { name = "damp" }, wet = new() { name = "wet" };
        r.sharedMaterial = dry;
        var follow = o.AddComponent<MaterialFromGameState>();
        follow.states = new[] { new StateToMaterial { state = 1, material = damp }, new StateToMaterial { state = 3, material = wet } };
        _host.Step();
        var seen = new List<string>();
        foreach (int s in new[] { 1, 2, 3, 2, 1, 1 })
        {
            game.Report(s);
            _host.Step();
            seen.Add(r.sharedMaterial!.name);
        }
        Assert.Equal(new[] { "damp", "damp", "wet", "wet", "damp", "damp" }, seen);

        // Nothing to follow: it switches itself off.
        var lone = new SceneObject("No renderer").AddComponent<MaterialFromGameState>();
        _host.Step();
        Assert.False(lone.enabled);
    }

    [Fact]
    public void Pitch_without_intervals_takes_a_new_value_every_frame_inside_its_range()
    {
        var o = new SceneObject("Bee");
        var source = o.AddComponent<AudioSource>();
        var wobble = o.AddComponent<PitchRandomizer>();
        (wobble.intervals, wobble.intervalsRandomization, wobble.lowPitch, wobble.highPitch, wobble.activateOnStart) = (0, 0, 0.9f, 1.1f, true);
        var pitches = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            _host.Step();
            pitches.Add(source.pitch);
        }
        Assert.All(pitches, p => Assert.InRange(p, 0.9f, 1.1f));
        for (int i = 1; i < pitches.Count; i++) Assert.NotEqual(pitches[i - 1], pitches[i]);
    }

    [Fact]
    public void A_pitch_outside_the_range_glides_to_its_middle_first()
    {
        var o = new SceneObject("Hum");
        var source = o.AddComponent<AudioSource>();
        source.pitch = 2f;
        var wobble = o.AddComponent<PitchRandomizer>();
        (wobble.intervals, wobble.lowPitch, wobble.highPitch) = (0.5f, 0.8f, 1.2f);
        _host.Step();
        wobble.Activate();
        _host.StepSeconds(0.25f);
        Assert.InRange(source.pitch, 1.2f, 1.95f);
        _host.StepSeconds(0.27f);
        Assert.InRange(source.pitch, 0.8f, 1.2f);
    }

    [Fact]
    public void A_spin_runs_down_at_ten_per_second_after_the_player_stops()
    {
        var o = new SceneObject("Windmill");
        var spin = o.AddComponent<TestSpinner>();
        spin.rotation = new Vector3(0, 0, 10);
        _host.Step();
        spin.Push(1f);
        _host.Step(0.05f);
        Assert.Equal(0.5f, spin.GetPower(), 4);
        // Power 0.5 for 0.05 s at 10 degrees: 0.5 x 0.05 x 0.5 x 10 x 10 degrees.
        Assert.Equal(2.5f, o.transform.localEulerAngles.Z, 3);
        _host.Step(0.04f);
        float turned = o.transform.localEulerAngles.Z;
        Assert.True(turned > 2.5f);
        _host.Step(0.05f);
        Assert.Equal(0f, spin.GetPower());
        Assert.Equal(turned, o.transform.localEulerAngles.Z, 4);
    }

    [Fact]
    public void Eleven_fade_steps_from_clear_give_an_alpha_above_one()
    {
        var o = new SceneObject("Ghost");
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Color.white) { name = "shared" };
        var fader = o.AddComponent<MatFader>();
        _host.Step();
        Assert.True(r.sharedMaterial.isInstance);
        Assert.Equal(0f, r.sharedMaterial.color.a);
        for (int i = 0; i < 11; i++) fader.FadeStep();
        Assert.Equal(1.1f, r.sharedMaterial.color.a, 4);
    }

    [Theory]
    [InlineData("anna arm", FPSBodyPart.Arms)]
    [InlineData("anna head", FPSBodyPart.Head)]
    [InlineData("anna leg", FPSBodyPart.Legs)]
    [InlineData("anna head arm", FPSBodyPart.Arms)]
    [InlineData("anna leg head", FPSBodyPart.Head)]
    [InlineData("anna Arm", FPSBodyPart.Body)]
    [InlineData("forearm", FPSBodyPart.Body)]
    [InlineData("dress", FPSBodyPart.Body)]
    [InlineData("", FPSBodyPart.Body)]
    public void The_body_part_is_guessed_from_the_material_name(string name, FPSBodyPart part)
        => Assert.Equal(part, new FPSMaterialEntry(new Material { name = name }).bodyPart);

    [Fact]
    public void A_hidden_part_gets_the_invisible_material_while_its_hider_is_off()
    {
        var body = new SceneObject("Body");
        body.SetActive(false);
        var controller = body.AddComponent<FPSMaterialController>();
        var head = Child(body, "Face").AddComponent<MeshRenderer>();
        head.sharedMaterial = new Material { name = "anna head" };
        var dress = Child(body, "Dress").AddComponent<MeshRenderer>();
        dress.sharedMaterial = new Material { name = "anna dress" };
        var view = Child(body, "Outside view");
        var hider = view.AddComponent<BodyPartHider>();
        hider.bodyPart = FPSBodyPart.Head;
        body.SetActive(true);
        _host.Step();
        Assert.Equal("anna head", head.sharedMaterial!.name);

        view.SetActive(false);
        Assert.Same(controller.invisibleMaterial, head.sharedMaterial);
        Assert.Equal("anna dress", dress.sharedMaterial!.name);
        _host.Step();
        Assert.False(head.surfaceColor.a > 0f);

        view.SetActive(true);
        Assert.Equal("anna head", head.sharedMaterial!.name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dropping_tools_lets_the_shown_ones_fall_and_keeps_the_hidden_one(bool ragdoll)
    {
        var rig = new SceneObject("Character");
        rig.SetActive(false);
        var character = rig.AddComponent<NatureCharacterController>();
        var hand = Child(rig, "Right Hand");
        var puppet = Child(rig, "Body").AddComponent<PhysicsPuppet>();
        Child(puppet.sceneObject, "Torso").AddComponent<BoxCollider>();
        character.rightHandTools = hand.transform;
        var can = Child(hand, "Can");
        Child(can, "Pot").AddComponent<MeshRenderer>().shape = MeshShape.Cylinder;
        var brush = Child(hand, "Brush");
        brush.AddComponent<SphereCollider>();
        var spare = Child(hand, "Spare");
        spare.SetActive(false);
        rig.SetActive(true);
        hand.transform.position = new Vector3(1, 2, 3);
        _host.Step();

        if (ragdoll) character.Ragdoll();
        else character.ReleaseTools();

        foreach (var tool in new[] { can, brush })
        {
            Assert.Null(tool.transform.parent);
            Assert.Equal(new Vector3(1, 2, 3), tool.transform.position);
            Assert.False(tool.GetComponent<Rigidbody>()!.isKinematic);
            Assert.NotNull(tool.GetComponent<Collider>());
        }
        Assert.IsType<SphereCollider>(brush.GetComponent<Collider>());
        Assert.Same(hand.transform, spare.transform.parent);
        Assert.Equal(ragdoll ? PuppetState.Dead : PuppetState.Alive, puppet.state);
        _host.StepSeconds(0.3f);
        Assert.True(can.transform.position.Y < 2f);
    }

    [Fact]
    public void Looking_at_nothing_switches_the_look_off_and_a_release_blends_out_over_the_target_time()
    {
        var o = new SceneObject("Ella");
        var look = o.AddComponent<LookAtIK>();
        var character = o.AddComponent<NatureCharacterController>();
        var target = new SceneObject("Butterfly");
        target.transform.position = new Vector3(2, 0, 5);
        var marked = target.AddComponent<IKTarget>();
        (marked.bindWith, marked.easeInTime, marked.easeOutTime) = (IKTarget.TargetBinding.LookAt, 0.4f, 0.2f);
        _host.Step();

        character.LookAt(null, 1f);
        Assert.False(look.enabled);
        Assert.Equal(0f, look.positionWeight);

        character.LookAtIKTarget();
        Assert.Same(target.transform, look.target);
        Assert.True(look.enabled);
        _host.StepSeconds(0.2f);
        Assert.InRange(look.positionWeight, 0.3f, 0.7f);
        _host.StepSeconds(0.22f);
        Assert.Equal(1f, look.positionWeight);

        character.LookAtRelease();
        _host.StepSeconds(0.22f);
        Assert.Equal(0f, look.positionWeight);
        Assert.True(look.enabled);
    }

    [Fact]
    public void A_hit_prop_leaves_its_parent_and_tumbles()
    {
        var shelf = new SceneObject("Shelf");
        shelf.transform.position = new Vector3(0, 1, 0);
        var apple = Child(shelf, "Apple");
        apple.transform.localPosition = new Vector3(0.5f, 0, 0);
        var prop = apple.AddComponent<ObjectPhysicsHandler>();
        (prop.hitVelocity, prop.hitAngularVelocity) = (new Vector3(1, 2, 0), new Vector3(0, 0, 3));
        _host.Step();
        prop.Hit();
        var body = apple.GetComponent<Rigidbody>()!;
        Assert.Null(apple.transform.parent);
        Assert.Equal(new Vector3(0.5f, 1, 0), apple.transform.position);
        Assert.Equal((new Vector3(1, 2, 0), new Vector3(0, 0, 3)), (body.velocity, body.angularVelocity));
        Assert.IsType<BoxCollider>(apple.GetComponent<Collider>());
    }

    [Fact]
    public void A_fade_reports_the_end_of_its_delay_and_of_the_fade()
    {
        var o = new SceneObject("Music");
        o.SetActive(false);
        var source = o.AddComponent<AudioSource>();
        var fade = o.AddComponent<FadeAudio>();
        (fade.delay, fade.duration, fade.targetVolume) = (0.5f, 1f, 0.2f);
        var heard = new List<string>();
        fade.onDelayComplete.AddListener(() => heard.Add($"delay {source.volume:0.0}"));
        fade.onComplete.AddListener(() => heard.Add($"done {source.volume:0.0}"));
        o.SetActive(true);
        _host.StepSeconds(1.6f);
        Assert.Equal(new[] { "delay 1.0", "done 0.2" }, heard);

        // Without a sound nothing happens.
        var silent = new SceneObject("Silent").AddComponent<FadeAudio>();
        silent.onDelayComplete.AddListener(() => heard.Add("silent"));
        _host.StepSeconds(1.2f);
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void The_pointer_image_follows_the_finger_in_canvas_units_and_tilts_while_pressed()
    {
        _host.SetScreenSize(1080, 1920);
        var canvas = RectTransform.CreateObject("Canvas");
        canvas.sceneObject.AddComponent<Canvas>();
        canvas.sceneObject.AddComponent<CanvasScaler>();
        canvas.sceneObject.AddComponent<CreativeKit.CreativeCanvas>();
        var cursor = RectTransform.CreateObject("Cursor", canvas);
        (cursor.anchorMin, cursor.anchorMax) = (Vector2.Zero, Vector2.Zero);
        cursor.localEulerAngles = new Vector3(0, 0, 10);
        cursor.sceneObject.AddComponent<Image>();
        var pointer = cursor.sceneObject.AddComponent<CreativeKit.VirtualPointer>();
        pointer.pressed = new Vector3(0, 0, -25);
        _host.PointerMove(400, 600);
        _host.Step();
        Assert.Equal(new Vector2(200, 300), cursor.anchoredPosition);
        Assert.Equal(10f, cursor.localEulerAngles.Z, 3);
        _host.PointerDown(400, 600);
        _host.Step();
        Assert.Equal(345f, cursor.localEulerAngles.Z, 3);
        pointer.Show(false);
        Assert.False(pointer.IsShowing());
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        return o;
    }
}
