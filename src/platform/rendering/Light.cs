namespace Platform.Rendering;

using Platform.Core;

public enum LightType
{
    Directional = 0,
    Point = 1,
    /// <summary>Drawn like a point light by the desktop host.</summary>
    Spot = 2,
}

public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}

/// <summary>
/// A light. A directional light shines along its object's forward from infinitely far away;
/// a point light shines from its object's position and fades out at <see cref="range"/>. The
/// desktop host lights shapes with up to two directional and eight point lights (the
/// brightest first) and casts shadows from the first directional light whose
/// <see cref="shadows"/> are on.
/// </summary>
public class Light : Component
{
    /// <summary>The kind of light; content sets it as <c>lightType</c> ("type" names the component there).</summary>
    public LightType lightType = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    public LightShadows shadows = LightShadows.None;
    /// <summary>How dark shadows are, 0 (none) to 1 (only ambient light left).</summary>
    public float shadowStrength = 0.7f;

    public LightType type
    {
        get => lightType;
        set => lightType = value;
    }
}

/// <summary>Scene-wide lighting settings.</summary>
public static class RenderSettings
{
    /// <summary>Light that reaches every surface regardless of direction.</summary>
    public static Color ambientColor
    {
        get => Engine.Current?.ambientColor ?? LightingSystem.DefaultAmbient;
        set { if (Engine.Current != null) Engine.Current.ambientColor = value; }
    }
}

/// <summary>The running engine's scene-wide lighting.</summary>
public sealed class LightingSystem : EngineSystem
{
    public static readonly Color DefaultAmbient = new(0.45f, 0.45f, 0.5f);
    public Color ambientColor = DefaultAmbient;
}

public static class EngineLighting
{
    extension(Engine engine)
    {
        public Color ambientColor
        {
            get => engine.GetSystem<LightingSystem>().ambientColor;
            set => engine.GetSystem<LightingSystem>().ambientColor = value;
        }

        /// <summary>The first enabled camera on an active object tagged "MainCamera"; no garbage.</summary>
        public Camera? FindMainCamera()
        {
            var roots = engine._roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var f = MainCameraIn(roots[i]);
                if (f != null) return f;
            }
            return null;
        }
    }

    static Camera? MainCameraIn(SceneObject o)
    {
        if (!o._activeSelf || o._destroyRequested || o._pending) return null;
        if (o.tag == Camera.MainCameraTag && o.GetComponent<Camera>() is { enabled: true } c) return c;
        var ch = o.transform._children;
        for (int i = 0; i < ch.Count; i++)
        {
            var f = MainCameraIn(ch[i].sceneObject);
            if (f != null) return f;
        }
        return null;
    }
}

/// <summary>Sets the ambient colour when its scene loads.</summary>
public class AmbientLight : Component
{
    public Color color = new(0.45f, 0.45f, 0.5f);
    protected override void OnEnable() => RenderSettings.ambientColor = color;
}
