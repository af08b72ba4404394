using System.Numerics;
using Platform;

namespace Game;

/// <summary>Builds the widgets of the app's scene data: canvases, panels, labels with text keys, buttons bound by name.</summary>
internal static class Ui
{
    /// <summary>The resolution the screens are laid out for.</summary>
    public static readonly Vector2 Reference = new(1920, 1080);

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    public static readonly Vector4 White = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 Panel = new(0.96f, 0.96f, 0.98f, 1f);
    public static readonly Vector4 Blue = new(0.16f, 0.42f, 0.85f, 1f);
    public static readonly Vector4 Orange = new(0.96f, 0.55f, 0.13f, 1f);
    public static readonly Vector4 Green = new(0.2f, 0.7f, 0.3f, 1f);
    public static readonly Vector4 Grey = new(0.6f, 0.6f, 0.6f, 1f);
    public static readonly Vector4 Ink = new(0.1f, 0.1f, 0.15f, 1f);
    public static readonly Vector4 Shade = new(0f, 0f, 0f, 0.6f);

    /// <summary>A root with a canvas that scales the reference layout to the screen.</summary>
    public static SceneObject Canvas(string name, int sortOrder, bool template = false)
    {
        var root = template ? SceneObject.CreateTemplate(name, rect: true) : new SceneObject(name, rect: true);
        var canvas = root.AddComponent<ScreenCanvas>();
        canvas.scaling = CanvasScaling.ReferenceResolution;
        canvas.referenceResolution = Reference;
        canvas.matchWidthOrHeight = 0.5f;
        canvas.sortOrder = sortOrder;
        return root;
    }

    /// <summary>A child of fixed size, its pivot placed at the anchor point of its parent plus the position.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent.transform, rect: true);
        var rt = o.rectTransform!;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = Centre;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return o;
    }

    /// <summary>A child that covers its parent.</summary>
    public static SceneObject Stretch(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.transform, rect: true);
        var rt = o.rectTransform!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return o;
    }

    public static ImageView Image(SceneObject o, Vector4 color, bool raycast = true, string? sprite = null)
    {
        var image = o.AddComponent<ImageView>();
        image.color = color;
        image.raycastTarget = raycast;
        if (sprite is not null) image.sprite = Resources.Load<Sprite>(sprite);
        return image;
    }

    /// <summary>A label that shows the text of its key in the current language (a plain text when the key is empty).</summary>
    public static Label Text(SceneObject parent, string name, string key, Vector2 anchor, Vector2 position, Vector2 size, string plain = "")
    {
        var o = Rect(parent, name, anchor, position, size);
        var label = o.AddComponent<Label>();
        label.color = Ink;
        label.raycastTarget = false;
        label.text = plain;
        if (key.Length == 0) return label;
        o.AddComponent<LocalizedText>().localizedKey = key;
        // Shown until the label starts and looks its key up itself.
        if (Localization.Instance != null) label.text = Localization.getTranslationByKey(key);
        return label;
    }

    /// <summary>A label that fills its parent.</summary>
    public static Label Caption(SceneObject parent, string key, string plain = "", string name = "Label")
    {
        var label = Text(parent, name, key, Centre, Vector2.Zero, Vector2.Zero, plain);
        var rt = label.rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        return label;
    }

    /// <summary>A button with a background and a caption; each call runs in order on a click.</summary>
    public static Button Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string key, Vector4 color, params SceneCall[] calls)
    {
        var o = Rect(parent, name, anchor, position, size);
        Image(o, color);
        var button = o.AddComponent<Button>();
        foreach (var call in calls) button.onClick.AddCall(call);
        if (key.Length > 0) Caption(o, key);
        return button;
    }

    /// <summary>A button whose visible part is its child "Active": hiding that child leaves nothing to tap.</summary>
    public static (Button Button, SceneObject Active) VisibleButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string key, Vector4 color, params SceneCall[] calls)
    {
        var o = Rect(parent, name, anchor, position, size);
        var button = o.AddComponent<Button>();
        foreach (var call in calls) button.onClick.AddCall(call);
        var active = Stretch(o, "Active");
        Image(active, color);
        Caption(active, key);
        return (button, active);
    }

    public static SceneCall Call(HostObject target, string method) => new(target, method);

    public static SceneCall Call(HostObject target, string method, object argument) => new(target, method, CallArgument.Fixed, argument);

    /// <summary>A one-line text field with its text and placeholder labels.</summary>
    public static TextField Field(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string placeholderKey)
    {
        var o = Rect(parent, name, anchor, position, size);
        Image(o, White);
        var field = o.AddComponent<TextField>();
        field.textComponent = Caption(o, "", name: "Text");
        field.placeholder = Caption(o, placeholderKey, name: "Placeholder");
        field.placeholder.color = Grey;
        return field;
    }

    /// <summary>Runs a step on the object and answers it, for building in one expression.</summary>
    public static SceneObject Also(this SceneObject o, Action<SceneObject> then)
    {
        then(o);
        return o;
    }
}
