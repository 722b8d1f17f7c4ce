/*
 * Sets up what the flow tests run on: scenes, levels and views as text resources, a headless
 * engine over them, optional services with recording sources, and a flow controller with its
 * chapters. The constructor registers the content, Launch starts an engine, Flow adds the story,
 * and WaitForGame, Win and Lose play it frame by frame. Launch has to come before anything that
 * uses the host. The content outlives each engine, so a second Launch acts as a restart that finds
 * the progress stored by the first.
 */
using Game.Tests.MiniGames;
using Vorn.Core;
using Vorn.MiniGames;

namespace Game.Tests.Flow;

using Platform.Actions;
using Platform.Core;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Storage;

/// <summary>An ad network that is always ready and notes every interstitial it is asked to show.</summary>
public class RecordingAdSource : AdSourceBase
{
    public readonly List<string> shown = new();
    public override void ShowInterstitial(string placement) => shown.Add(placement);
    /// <summary>
    /// Pays out at once with a fixed 100, so a rewarded ad takes no frames in a test.
    /// </summary>
    public override void ShowRewarded(Action<int>? onReward, string placement) => onReward?.Invoke(100);
}

/// <summary>
/// Content for flow tests and launches over it: a level scene with a container and both failure
/// views, levels that play a probe mini-game, two scenes that are steps, a view; the services
/// with recording sources; and chapters built in code.
/// </summary>
public sealed class FlowBed : IDisposable
{
    public readonly TestContent content = new();
    /// <summary>
    /// Stays null until Launch has run, whatever the declared type says; the playing helpers below
    /// rely on it.
    /// </summary>
    public HeadlessHost host = null!;
    /// <summary>
    /// This and the two sources below are set by a launch with services and are null after one
    /// without.
    /// </summary>
    public RecordingAdSource? ads;
    public RecordingAnalyticsSource? analytics;
    public TableSettingsSource? settings;

    /// <summary>
    /// The two refs on the scene manager point to the failure views by id, and both views start
    /// inactive. Ids are looked up within the document, so the two captions need different ones.
    /// </summary>
    public const string LevelScene = """
        objects:
          - name: Level Scene
            components:
              - type: NatureLevelSceneManager
                viewLevelFailed: {ref: failFull}
                viewLevelFailedBottom: {ref: failBottom}
          - name: Main Camera
            tag: MainCamera
            position: [3, 3, 3]
            components:
              - type: Camera
          - name: Sun
            components:
              - type: Light
                shadows: Soft
          - name: Container
            components:
              - type: MiniGameContainer
          - name: Failure Views
            components:
              - type: Canvas
            children:
              - name: Fail Full
                id: failFull
                active: false
                components:
                  - type: AnimatedDisplayObject
                  - type: ObjectAnimationHandler
                children:
                  - name: "@@fail-text@@"
                    components: [{type: TextLabel}]
                  - name: "@@give-up@@"
                    components: [{type: Image}, {type: PastelButton, text: {ref: fullCaption}}]
                    children:
                      - {name: Caption, id: fullCaption, components: [{type: TextLabel, text: "Give up"}]}
              - name: Fail Bottom
                id: failBottom
                active: false
                components:
                  - type: AnimatedDisplayObject
                  - type: ObjectAnimationHandler
                children:
                  - name: "@@fail-text@@"
                    components: [{type: TextLabel}]
                  - name: "@@give-up@@"
                    components: [{type: Image}, {type: PastelButton, text: {ref: bottomCaption}}]
                    children:
                      - {name: Caption, id: bottomCaption, components: [{type: TextLabel, text: "Give up"}]}
        """;

    /// <summary>
    /// Used for both "room" and "map-room", which differ in name alone.
    /// </summary>
    const string StepScene = """
        objects:
          - name: Step
            components:
              - type: SceneTaskManager
        """;

    const string Probe = """
        object:
          name: Probe
          components:
            - type: ProbeGame
        """;

    public FlowBed()
    {
        // The journal is static and outlives a bed, so entries from an earlier test are cleared
        // here.
        ProbeGame.journal.Clear();
        content.Scene("level", LevelScene).Scene("room", StepScene).Scene("map-room", StepScene)
            .Resource("MiniGames/probe", Probe)
            .Resource("Views/note", """
                object:
                  name: Note
                  components:
                    - type: ViewTaskManager
                """);
        // All five levels are valid to begin with. A test breaks or mends one by calling Level
        // again with the same id.
        foreach (var id in new[] { "one", "two", "three", "four", "five" }) Level(id);
    }

    /// <summary>A level "Levels/id" of the given settings that plays the probe; unless told otherwise it
    /// names its analytics content ("content of id") and tag ("t").</summary>
    public FlowBed Level(string id, string settingsYaml = "", bool analytics = true)
    {
        // The analytics lines go in front of the caller's settings, and the flag leaves them out
        // for a level that should name none.
        if (analytics) settingsYaml = $"analyticsLevelContent: \"content of {id}\"\nanalyticsLevelTag: t\n" + settingsYaml;
        // Each line is trimmed and indented by six spaces, the depth of the component's fields in
        // the text below, so nested settings would lose their structure. "prefabGame: x" becomes a
        // new line holding that field, after the template's own prefabGame, and it is the later
        // one that counts. With no settings at all the text stays empty and the template is
        // unchanged.
        var extra = string.Join("", settingsYaml.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => "\n      " + l.Trim()));
        content.Resource("Levels/" + id, $"""
            object:
              name: Level {id}
              components:
                - type: NatureLevel
                  prefabGame: MiniGames/probe
                  analyticsLevelType: probe{extra}
            """);
        return this;
    }

    /// <summary>A new engine over the bed's folders; with services, steps until they are ready.</summary>
    public HeadlessHost Launch(bool services = true, Action<TableSettingsSource>? remote = null)
    {
        // The running engine is shut down before the next one starts; on the first launch there is
        // none.
        host?.Dispose();
        host = content.Host();
        // Cleared so that a launch without services does not leave the sources of the previous
        // engine in reach.
        ads = null; analytics = null; settings = null;
        if (!services) return host;
        var core = new SceneObject("VornCore");
        var vorn = core.AddComponent<VornCore>();
        SceneObject Child(string name, params Type[] types)
        {
            // Each service shares an object with its source, and that object is placed under the
            // core.
            var o = new SceneObject(name);
            o.transform.SetParent(core.transform, false);
            foreach (var t in types) o.AddComponent(t);
            return o;
        }
        settings = Child("Settings", typeof(SettingsService), typeof(TableSettingsSource)).GetComponent<TableSettingsSource>();
        // Runs before the first frame is stepped, so the remote values are in the table by the
        // time the services start up.
        remote?.Invoke(settings!);
        analytics = Child("Analytics", typeof(AnalyticsService), typeof(RecordingAnalyticsSource)).GetComponent<RecordingAnalyticsSource>();
        ads = Child("Ads", typeof(AdService), typeof(RecordingAdSource)).GetComponent<RecordingAdSource>();
        // A launch with services returns once the core is ready, and fails the test if that takes
        // more than 600 frames.
        Assert.True(host.StepUntil(() => vorn.isReady, 600));
        return host;
    }

    /// <summary>A flow controller with one chapter object per list of steps, started on the next frame.</summary>
    public NatureGameFlow Flow(params ActionTask[][] chapters) => Flow("t", chapters);

    public NatureGameFlow Flow(string id, params ActionTask[][] chapters)
    {
        var o = new SceneObject("Flow");
        var flow = o.AddComponent<NatureGameFlow>();
        // The id prefixes the stored keys: "t" gives t.flow.c and t.flow.l. Another id keeps its
        // progress apart.
        flow.gameFlowId = id;
        for (int i = 0; i < chapters.Length; i++)
        {
            // Object names count from 1 while the controller's chapter index counts from 0, so
            // "Chapter 2" is index 1.
            var ch = new SceneObject("Chapter " + (i + 1));
            ch.transform.SetParent(o.transform, false);
            var player = ch.AddComponent<ActionListPlayer>();
            foreach (var t in chapters[i]) player.actionList.Add(t);
        }
        // No frame is stepped here, which leaves the caller free to set fields or store progress
        // before the story starts.
        return flow;
    }

    public static LoadLevelTask LevelStep(string id, bool enabled = true) => new() { levelId = id, enabled = enabled };
    public static LoadSceneTask SceneStep(string id, string variable = "") => new() { sceneId = id, sceneVariable = variable };
    public static LoadViewTask ViewStep(string id) => new() { viewId = id };

    // ---- playing ----
    public ProbeGame? Game => Scenes.FindFirst<ProbeGame>();

    /// <summary>Steps until a probe mini-game runs in a level scene.</summary>
    public ProbeGame WaitForGame(int maxFrames = 600)
    {
        // Finding a probe is not enough: it also has to be running, as one that is still starting
        // or has ended cannot be won.
        Assert.True(host.StepUntil(() => Game is { } g && g.IsRunning(), maxFrames), "no mini-game came up");
        return Game!;
    }

    /// <summary>
    /// Ends the game without stepping, so a test can look at the immediate effects and has to step
    /// frames itself before the next level comes up.
    /// </summary>
    public void Win() => WaitForGame().TriggerEndSucceed(1);

    public void Lose(int progress = 0) => WaitForGame().TriggerEnd(0, MiniGameResult.LevelResult.Fail, -1, "", progress);

    /// <summary>
    /// The default is -99 because the flow itself stores -1; sharing that value would make an
    /// absent key look like written progress. Saved(".flow.l") reads t.flow.l.
    /// </summary>
    public int Saved(string suffix, string id = "t") => Store.GetInt(id + suffix, -99);

    public void Dispose()
    {
        // The engine goes before the content it was launched from, and it may be null if the test
        // did not launch.
        host?.Dispose();
        content.Dispose();
    }
}
