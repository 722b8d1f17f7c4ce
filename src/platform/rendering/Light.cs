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
        get => Engine.Current?.ambientColor ?? new Color(0.45f, 0.45f, 0.5f);
        set { if (Engine.Current != null) Engine.Current.ambientColor = value; }
    }
}

/// <summary>Sets the ambient colour when its scene loads.</summary>
public class AmbientLight : Component
{
    public Color color = new(0.45f, 0.45f, 0.5f);
    protected override void OnEnable() => RenderSettings.ambientColor = color;
}
