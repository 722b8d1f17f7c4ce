namespace Platform;

public enum MeshShape
{
    Box = 0,
    Sphere = 1,
    Cylinder = 2,
    Plane = 3,
    Capsule = 4,
    Cone = 5,
}

/// <summary>
/// Draws a simple lit shape of unit size, scaled by the object's transform. Sizes before
/// scaling: box 1 on each side; sphere diameter 1; cylinder diameter 1 and height 1; plane
/// 1 x 1 facing up (seen from above only); cone height 1 with its base at y -0.5; capsule
/// diameter 1 and height 2. All are centred on the object.
/// </summary>
public class MeshRenderer : Component
{
    public MeshShape shape = MeshShape.Box;
    public Color color = Color.white;
    /// <summary>Shapes that ignore lights (sky, glow) draw in their plain colour.</summary>
    public bool unlit;
}
