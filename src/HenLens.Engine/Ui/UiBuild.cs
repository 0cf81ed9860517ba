using System.Numerics;

namespace HenLens.Engine.Ui;

/// <summary>
/// Short builders for view templates: each makes an object under a parent, stretched to fill it unless
/// said otherwise, with its components wired. Place the result with the RectTransform helpers below.
/// </summary>
public static class UiBuild
{
    public static readonly Color TextColor = new(0.1f, 0.1f, 0.1f);

    /// <summary>An empty object stretched over its parent.</summary>
    public static GameObject Object(GameObject? parent, string name)
    {
        var go = new GameObject(name, parent);
        go.transform.Stretch();
        return go;
    }

    /// <summary>A coloured (optionally rounded) rectangle stretched over its parent.</summary>
    public static Image Panel(GameObject parent, string name, Color color, float radius = 0)
    {
        var img = Object(parent, name).AddComponent<Image>();
        img.color = color;
        img.radius = radius;
        return img;
    }

    /// <summary>A texture, kept in proportion by default.</summary>
    public static Image Picture(GameObject parent, string name, Texture2D? sprite, bool preserveAspect = true)
    {
        var img = Object(parent, name).AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = preserveAspect;
        return img;
    }

    public static Text Text(GameObject parent, string name, string text, float fontSize = 40, Color? color = null,
        TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var t = Object(parent, name).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? TextColor;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A button: a rounded background, the Button, and a centred "Label" text.</summary>
    public static Button Button(GameObject parent, string name, string label, Action? onClick = null, Color? color = null,
        float fontSize = 40, float radius = 16)
    {
        var bg = Panel(parent, name, color ?? new Color(0.9f, 0.9f, 0.9f), radius);
        var button = bg.gameObject.AddComponent<Button>();
        var text = Text(bg.gameObject, "Label", label, fontSize, alignment: TextAnchor.MiddleCenter);
        text.overflow = TextOverflow.Ellipsis;
        text.wrap = false;
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A toggle: a square "Background" box at the left with a "Checkmark", and a "Label" beside it.</summary>
    public static Toggle Toggle(GameObject parent, string name, string label, bool isOn = false, float fontSize = 40)
    {
        var root = Object(parent, name);
        root.AddComponent<Image>().color = Color.clear; // the whole row takes the click
        var box = Panel(root, "Background", Color.white, 8);
        box.outlineWidth = 3;
        box.outlineColor = new Color(0.5f, 0.5f, 0.5f);
        box.transform.anchorMin = new Vector2(0, 0.5f);
        box.transform.anchorMax = new Vector2(0, 0.5f);
        box.transform.pivot = new Vector2(0, 0.5f);
        box.transform.anchoredPosition = Vector2.Zero;
        box.transform.sizeDelta = new Vector2(fontSize * 1.2f, fontSize * 1.2f);
        var check = Panel(box.gameObject, "Checkmark", new Color(0.2f, 0.45f, 0.9f), 6);
        check.transform.Stretch(8, 8, 8, 8);
        check.raycastTarget = false;
        var text = Text(root, "Label", label, fontSize, alignment: TextAnchor.MiddleLeft);
        text.transform.Stretch(left: fontSize * 1.6f);
        var toggle = root.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        check.enabled = isOn;
        return toggle;
    }

    /// <summary>A single-line input: background, a masked "Text Area" holding "Placeholder" and "Text".</summary>
    public static InputField InputField(GameObject parent, string name, string placeholder = "", float fontSize = 40)
    {
        var bg = Panel(parent, name, Color.white, 12);
        bg.outlineWidth = 2;
        bg.outlineColor = new Color(0.7f, 0.7f, 0.7f);
        var area = Object(bg.gameObject, "Text Area");
        area.transform.Stretch(20, 6, 20, 6);
        area.AddComponent<RectMask>();
        var ph = Text(area, "Placeholder", placeholder, fontSize, new Color(0.55f, 0.55f, 0.55f), TextAnchor.MiddleLeft);
        ph.wrap = false;
        ph.overflow = TextOverflow.Ellipsis;
        var text = Text(area, "Text", "", fontSize, TextColor, TextAnchor.MiddleLeft);
        text.wrap = false;
        var field = bg.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = ph;
        field.text = "";
        return field;
    }

    /// <summary>A dropdown: background, a "Label" caption and an "Arrow".</summary>
    public static Dropdown Dropdown(GameObject parent, string name, IEnumerable<string> options, float fontSize = 40)
    {
        var bg = Panel(parent, name, Color.white, 12);
        bg.outlineWidth = 2;
        bg.outlineColor = new Color(0.7f, 0.7f, 0.7f);
        var caption = Text(bg.gameObject, "Label", "", fontSize, alignment: TextAnchor.MiddleLeft);
        caption.transform.Stretch(24, 0, fontSize * 1.5f, 0);
        caption.wrap = false;
        caption.overflow = TextOverflow.Ellipsis;
        var arrow = Text(bg.gameObject, "Arrow", "▾", fontSize, alignment: TextAnchor.MiddleCenter);
        arrow.transform.anchorMin = new Vector2(1, 0);
        arrow.transform.anchorMax = new Vector2(1, 1);
        arrow.transform.pivot = new Vector2(1, 0.5f);
        arrow.transform.anchoredPosition = Vector2.Zero;
        arrow.transform.sizeDelta = new Vector2(fontSize * 1.5f, 0);
        var dd = bg.gameObject.AddComponent<Dropdown>();
        dd.captionText = caption;
        dd.AddOptions(options);
        return dd;
    }

    /// <summary>
    /// A scroll view: the ScrollRect on the root, a masked "Viewport" that takes hits, and a "Content"
    /// pinned to the viewport's top (vertical) or left (horizontal). Size the content to what it holds.
    /// </summary>
    public static ScrollRect ScrollView(GameObject parent, string name, bool vertical = true, bool horizontal = false)
    {
        var root = Object(parent, name);
        var viewport = Object(root, "Viewport");
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<Image>().color = Color.clear;
        var content = new GameObject("Content", viewport);
        var ct = content.transform;
        if (vertical || !horizontal)
        {
            ct.anchorMin = new Vector2(0, 1);
            ct.anchorMax = new Vector2(horizontal ? 0 : 1, 1);
            ct.pivot = new Vector2(0, 1);
            ct.sizeDelta = new Vector2(horizontal ? 1080 : 0, 1000);
        }
        else
        {
            ct.anchorMin = new Vector2(0, 0);
            ct.anchorMax = new Vector2(0, 1);
            ct.pivot = new Vector2(0, 1);
            ct.sizeDelta = new Vector2(1000, 0);
        }
        ct.anchoredPosition = Vector2.Zero;
        var scroll = root.AddComponent<ScrollRect>();
        scroll.viewport = viewport.transform;
        scroll.content = ct;
        scroll.vertical = vertical;
        scroll.horizontal = horizontal;
        return scroll;
    }

    // ---------------- layout helpers ----------------

    /// <summary>Makes <paramref name="go"/> a column: children stacked from the top at their preferred heights, as wide as the inside of its padding.</summary>
    public static VerticalLayoutGroup Column(GameObject go, RectOffset padding = default, float spacing = 0,
        TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var g = go.AddComponent<VerticalLayoutGroup>();
        g.padding = padding;
        g.spacing = spacing;
        g.childAlignment = alignment;
        g.childControlWidth = true;
        g.childControlHeight = true;
        g.childForceExpandWidth = true;
        g.childForceExpandHeight = false;
        return g;
    }

    /// <summary>Makes <paramref name="go"/> a row: children side by side from the left at their preferred sizes.</summary>
    public static HorizontalLayoutGroup Row(GameObject go, RectOffset padding = default, float spacing = 0,
        TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var g = go.AddComponent<HorizontalLayoutGroup>();
        g.padding = padding;
        g.spacing = spacing;
        g.childAlignment = alignment;
        g.childControlWidth = true;
        g.childControlHeight = true;
        g.childForceExpandWidth = false;
        g.childForceExpandHeight = false;
        return g;
    }

    /// <summary>The size an object asks of its layout group (a negative value leaves that side to its other components).</summary>
    public static GameObject Prefer(this GameObject go, float width = -1, float height = -1)
    {
        var e = go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
        e.preferredWidth = width;
        e.preferredHeight = height;
        return go;
    }

    /// <summary>A preferred size that a row short of room does not shrink: its min width is the preferred one.</summary>
    public static GameObject PreferFixedWidth(this GameObject go, float width, float height = -1)
    {
        go.Prefer(width, height);
        go.GetComponent<LayoutElement>()!.minWidth = width;
        return go;
    }

    /// <summary>Keeps an object out of its parent's layout group: it keeps its own anchors (a background, an overlay).</summary>
    public static GameObject IgnoreLayout(this GameObject go)
    {
        var e = go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
        e.ignoreLayout = true;
        return go;
    }

    // ---------------- RectTransform helpers ----------------

    /// <summary>Anchors, pivot, position and size in one call.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A band of fixed height at <paramref name="top"/> units below the parent's top edge, stretched sideways.</summary>
    public static RectTransform TopBand(this RectTransform rt, float top, float height, float left = 0, float right = 0)
    {
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(-left - right, height);
        rt.anchoredPosition = new Vector2((left - right) / 2f, -top);
        return rt;
    }

    /// <summary>A rectangle placed from the parent's top-right corner (x leftwards to its right edge, y down), so it stays at the right when the parent widens.</summary>
    public static RectTransform TopRight(this RectTransform rt, float xFromRight, float y, float width, float height) =>
        rt.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-xFromRight, -y), new Vector2(width, height));

    /// <summary>A rectangle centred horizontally, <paramref name="y"/> below the parent's top edge.</summary>
    public static RectTransform TopCenter(this RectTransform rt, float y, float width, float height) =>
        rt.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -y), new Vector2(width, height));

    /// <summary>A rectangle placed from the parent's top-left corner (x right, y down), in layout units.</summary>
    public static RectTransform TopLeft(this RectTransform rt, float x, float y, float width, float height) =>
        rt.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height));
}
