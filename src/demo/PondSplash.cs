
namespace Nature.Demo;

using Platform.Audio;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Physics;
using Platform.Rendering;

/// <summary>
/// A pond that notices what falls in: plays its splash sound, flashes its water lighter and
/// writes the visitor to the log; the flash fades when the visitor leaves.
/// </summary>
public class PondSplash : Component, ITriggerListener
{
    public AudioClip? splash;
    public MeshRenderer? water;
    public Color splashColor = new(0.75f, 0.9f, 1f);

    Color _calm;
    int _inside;

    protected override void OnStart()
    {
        if (water != null) _calm = water.material.color;
    }

    public void OnTriggerEnter(Collider other)
    {
        _inside++;
        Log.Info($"pond: {other.name} splashed in");
        GetComponent<AudioSource>()?.PlayOneShot(splash);
        if (water != null) water.material.color = splashColor;
    }

    public void OnTriggerExit(Collider other)
    {
        _inside = Math.Max(0, _inside - 1);
        if (_inside == 0 && water != null) water.material.color = _calm;
    }
}
