using System.Numerics;
using System.Text;

namespace Platform.Authoring;

using Platform.Content;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// The card over the game while a change to the content does not load: it says that the game
/// goes on with the last version that loaded and lists each problem as "file:line: what". It is
/// built in code, so a broken content folder cannot break it, and it lets every touch through
/// to the game below.
/// </summary>
public sealed class ContentProblemsOverlay : Component
{
    public const string Title = "This change could not be loaded";
    public const string Hint = "The game goes on with the last version that loaded. Fix the file and save it again.";
    const int MaxLines = 12;

    static readonly Color CardColor = new(0.13f, 0.12f, 0.16f, 0.97f);
    static readonly Color TitleColor = new(1f, 0.84f, 0.55f);
    static readonly Color TextColor = new(0.96f, 0.95f, 0.92f);

    TextLabel _list = null!;
    RectTransform _card = null!;
    readonly List<string> _lines = new();

    /// <summary>The problems shown, one "file:line: what" each.</summary>
    public IReadOnlyList<string> lines => _lines;

    /// <summary>Everything the card says, as it says it.</summary>
    public string text => _list.text;

    /// <summary>Makes the card, kept across scene loads, at the top of the running scene.</summary>
    public static ContentProblemsOverlay Create()
    {
        var root = RectTransform.CreateObject("Content problems");
        var o = root.sceneObject;
        o.AddComponent<Canvas>().sortOrder = 32000;
        o.AddComponent<CanvasScaler>().referenceResolution = new Vector2(540, 960);
        var group = o.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        KeepAcrossLoads(o);

        var card = RectTransform.CreateObject("Card", root);
        card.anchorMin = new Vector2(0, 1);
        card.anchorMax = new Vector2(1, 1);
        card.pivot = new Vector2(0.5f, 1);
        card.anchoredPosition = new Vector2(0, -12);
        card.sizeDelta = new Vector2(-24, 200);
        var image = card.sceneObject.AddComponent<Image>();
        image.color = CardColor;
        image.sprite = Sprite.Shape(SpriteShape.RoundedRectangle, 14f);
        image.raycastTarget = false;

        var title = Label(card, "Title", 20, TitleColor, bold: true);
        title.text = Title;
        Place(title.rectTransform!, top: 12, height: 28);
        var hint = Label(card, "Hint", 14, TextColor, bold: false);
        hint.text = Hint;
        Place(hint.rectTransform!, top: 42, height: 40);
        var list = Label(card, "Problems", 14, TextColor, bold: false);
        list.verticalAlignment = VerticalAlign.Top;
        Place(list.rectTransform!, top: 88, height: 100);

        var overlay = o.AddComponent<ContentProblemsOverlay>();
        overlay._list = list;
        overlay._card = card;
        return overlay;
    }

    static TextLabel Label(RectTransform parent, string name, float size, Color color, bool bold)
    {
        var rt = RectTransform.CreateObject(name, parent);
        var label = rt.sceneObject.AddComponent<TextLabel>();
        label.fontSize = size;
        label.color = color;
        label.bold = bold;
        label.alignment = TextAlign.Left;
        label.wrap = true;
        return label;
    }

    static void Place(RectTransform rt, float top, float height)
    {
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, -top);
        rt.sizeDelta = new Vector2(-32, height);
    }

    /// <summary>Shows these problems (the card grows with them, up to a dozen lines and a count of the rest).</summary>
    public void Show(IReadOnlyList<ContentProblem> problems)
    {
        _lines.Clear();
        foreach (var p in problems) _lines.Add(p.ToString());
        var sb = new StringBuilder();
        int shown = Math.Min(_lines.Count, MaxLines);
        for (int i = 0; i < shown; i++) sb.Append(i > 0 ? "\n" : "").Append(_lines[i]);
        if (_lines.Count > shown) sb.Append($"\n... and {_lines.Count - shown} more (nature --check lists them all)");
        _list.text = sb.ToString();
        // About two wrapped lines per problem at this size and width.
        float listHeight = Math.Clamp(36f * (shown + (_lines.Count > shown ? 1 : 0)), 40f, 700f);
        _list.rectTransform!.sizeDelta = new Vector2(-32, listHeight);
        _card.sizeDelta = new Vector2(-24, 88 + listHeight + 14);
        sceneObject.SetActive(true);
    }

    public void Hide() => sceneObject.SetActive(false);

    public bool isShown => isAlive && sceneObject.activeSelf;
}
