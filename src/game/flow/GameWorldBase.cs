using Platform.Core;

/// <summary>Marks the world object of a level so that the level can find it.</summary>
public class GameWorldBase : Component
{
}
