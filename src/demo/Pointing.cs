using System.Numerics;
using Vorn.UI;

namespace Nature.Demo;

using Platform.Core;
using Platform.Scenes;
using Platform.UI;

/// <summary>
/// Where a pretend finger can tap: the middle of a UI object, when a tap there would reach it as
/// a player's would (the object is up, nothing covers it, the scene takes input and no change of
/// scene is under way).
/// </summary>
public static class Pointing
{
    [ThreadStatic] static List<RaycastResult>? _hits;

    public static bool TryTapPoint(SceneObject? target, out Vector2 point)
    {
        point = default;
        if (target == null || !EngineObject.Alive(target) || !target.activeInHierarchy || target.transform is not RectTransform rt) return false;
        point = rt.LocalPointToScreenPoint(rt.rect.center);
        if (Scenes.FindFirst<SceneManagerBase>() is { } manager && manager.IsInputBlocked()) return false;
        if (Scenes.FindFirst<GameFlowBase>() is { } flow && flow.InTransition()) return false;
        if (EventSystem.current is not { } events) return false;
        var hits = _hits ??= new List<RaycastResult>();
        events.RaycastAll(point, hits);
        var top = hits.Count > 0 ? hits[0].sceneObject : null;
        hits.Clear();
        return top != null && top.transform.IsChildOf(rt);
    }
}
