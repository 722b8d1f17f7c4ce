using System.Numerics;

namespace Platform;

/// <summary>A view into the scene. The main camera is the first enabled camera tagged "MainCamera".</summary>
public class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool orthographic;
    public float fieldOfView = 60f;
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.55f, 0.75f, 0.95f);
    public int depth;

    public static Camera? main => Engine.Current?.FindMainCamera();

    public float aspect => (float)Screen.width / Math.Max(1, Screen.height);
}
