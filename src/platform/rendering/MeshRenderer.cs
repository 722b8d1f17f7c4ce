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

/// <summary>Draws a simple lit shape of unit size, scaled by the object's transform.</summary>
public class MeshRenderer : Component
{
    public MeshShape shape = MeshShape.Box;
    public Color color = Color.white;
    /// <summary>Shapes that ignore lights (sky, glow) draw in their plain colour.</summary>
    public bool unlit;
}
