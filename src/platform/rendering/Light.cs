namespace Platform;

public enum LightType
{
    Directional = 0,
    Point = 1,
    Spot = 2,
}

/// <summary>A light; the desktop host shades lit shapes with the first directional light.</summary>
public class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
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
