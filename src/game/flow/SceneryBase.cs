using Platform.Core;

/// <summary>Marks the scenery object of a level so that the level can find it.</summary>
public class SceneryBase : Component
{
    protected override void OnStart() { }

    protected override void OnUpdate() { }
}
