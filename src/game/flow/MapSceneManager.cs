using Platform.Core;
using Platform.Diagnostics;
using Platform.Scenes;
using Vorn.UI;

/// <summary>
/// The map between levels, one step of a chapter: it shows the current chapter's map and walks
/// the player's marker to the stop named by the step's parameter, then completes by itself.
/// Opened without a stop, or in a chapter that has no map, it shows a continue button instead.
/// Opened with no flow at all (to try it out) it shows <see cref="testChapter"/> at stop
/// <see cref="testProgress"/>.
/// </summary>
public class MapSceneManager : SceneTaskManager
{
    /// <summary>The continue button's panel.</summary>
    public AnimatedDisplayObject? rootContinue;
    /// <summary>One child per chapter, in chapter order, each with a <see cref="MapManager"/>.</summary>
    public Transform? maps;
    public int testChapter;
    public int testProgress = 1;

    public NatureGameFlow? _flow;
    public int _chapter, _progress;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (Scenes.FindFirst<NatureGameFlow>() == null) OnStartTask();
    }

    public override void OnStartTask()
    {
        _flow = Scenes.FindFirst<NatureGameFlow>();
        if (_flow != null)
        {
            _chapter = _flow.GetChapterIndex();
            _progress = GetSceneParameterAsInt(-1);
        }
        else
        {
            _progress = testProgress;
            _chapter = testChapter;
        }
        ActivateMap(_chapter, _progress);
    }

    public void ActivateMap(int c, int p)
    {
        MapManager? map = null;
        if (maps != null)
        {
            var children = maps.children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i].sceneObject;
                if (i != c)
                {
                    child.SetActive(false);
                    continue;
                }
                map = child.GetComponent<MapManager>();
                child.SetActive(true);
                map?.Init(p);
            }
        }
        if (map == null)
        {
            // A chapter with no map of its own must not leave the player stuck on an empty map.
            Log.Warning($"{displayName}: no map for chapter {c}; showing the continue button");
            rootContinue?.SetActiveAnimated(true);
            return;
        }
        if (p < 0)
        {
            rootContinue?.SetActiveAnimated(true);
            return;
        }
        map.ShowProgress(() =>
        {
            TriggerTaskComplete(true);
            // The next step replaces this scene.
            Scenes.FindFirst<SceneManagerBase>()?.BlockInput(true);
        });
    }

    public void ClickDone()
    {
        rootContinue?.SetActiveAnimated(false);
        TriggerTaskComplete(true);
        Scenes.FindFirst<SceneManagerBase>()?.BlockInput(true);
    }
}
