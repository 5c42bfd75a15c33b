using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;

namespace Ostrevan.Engine.Sdk;

/// <summary>The pieces the stand-ins' full-screen cards (promotion, review dialog, house ad) are made of.</summary>
internal static class OverlayParts
{
    /// <summary>An inactive canvas root that survives scene loads; activate it once its children are made.</summary>
    public static SceneObject NewRoot(Engine engine, string name, int sortingOrder)
    {
        var root = new SceneObject(name) { Layer = 5 };
        engine.Scenes.DontDestroyOnLoad(root);
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return root;
    }

    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var rt = parent.CreateChild(name).AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A coloured rectangle.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color)
    {
        var o = Rect(parent, name, anchorMin, anchorMax, position, size).SceneObject;
        o.AddComponent<Image>().color = color;
        return o;
    }

    /// <summary>A centred line of text, placed from the parent's centre.</summary>
    public static Text Label(SceneObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color color, bool bold)
    {
        var t = Rect(parent, name, new Vector2(0.5f), new Vector2(0.5f), position, size).SceneObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.bold = bold;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }

    /// <summary>A box that is a button, its label on it.</summary>
    public static Button LabelledButton(SceneObject parent, string name, Vector2 position, Vector2 size, Color color, string label, float fontSize, Color labelColor, bool bold)
    {
        var box = Box(parent, name, new Vector2(0.5f), new Vector2(0.5f), position, size, color);
        Label(box, "Label", Vector2.Zero, size, label, fontSize, labelColor, bold);
        var button = box.AddComponent<Button>();
        button.targetGraphic = box.GetComponent<Image>();
        return button;
    }
}

/// <summary>Frees the pointer while a card is up and gives it back as it was.</summary>
internal struct PointerHold
{
    bool took;

    public void Take(InputSystem input)
    {
        if (input == null || took) return;
        input.BorrowPointer();
        took = true;
    }

    public void GiveBack(InputSystem input)
    {
        if (!took || input == null) return;
        took = false;
        input.ReturnPointer();
    }
}
