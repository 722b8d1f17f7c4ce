using System.Numerics;
using Platform.Core;
using Platform.UI;

/// <summary>Slides a marker along a bar to where the bar's fill has come.</summary>
public class MarkerToFillAmount : Component
{
    public Image? fill;
    public RectTransform? parentContainer;

    protected override void OnUpdate()
    {
        if (fill == null || parentContainer == null || transform is not RectTransform own) return;
        own.anchoredPosition = new Vector2(fill.fillAmount * parentContainer.rect.width, own.anchoredPosition.Y);
    }
}
