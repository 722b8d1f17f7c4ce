/*
 * On start it takes one slot of the renderer's materials and sets it to startColor; from then on
 * the colour changes only when a caller invokes FadeStep, which raises the kept colour and writes
 * it back.
 */
using Platform.Core;
using Platform.Diagnostics;
using Platform.Rendering;

/// <summary>Makes a renderer's own material appear step by step: each step raises its alpha, without a ceiling.</summary>
public class MatFader : Component
{
    public int materialSlot;
    public Color startColor = Color.clear;
    public float fadeStep = 0.1f;

    protected Material? _material;
    protected Color _color;

    protected override void OnStart()
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null) return;
        var own = r.materials;
        if (materialSlot < 0 || materialSlot >= own.Length)
        {
            Log.Warning($"{displayName}: the renderer has no material slot {materialSlot}");
            return;
        }
        _material = own[materialSlot];
        _color = startColor;
        _material.color = _color;
    }

    public void FadeStep()
    {
        // From a clear start with fadeStep 0.1, three calls bring the alpha to about 0.3.
        _color.a += fadeStep;
        if (_material != null) _material.color = _color;
    }

    public Color GetColor() => _color;
}
