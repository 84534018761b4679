using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;

namespace Quorvil.Platform.UI;

/// <summary>Shortcuts for building UI objects, each with a fresh <see cref="RectTransform"/>.</summary>
public static class UiFactory
{
    /// <summary>A root object with a screen-overlay canvas.</summary>
    public static Canvas CreateCanvas(Engine engine, string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(engine, name, null, new RectTransform());
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A UI child under <paramref name="parent"/> (which may itself be a plain object).</summary>
    public static GameObject CreateUiChild(this GameObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return new GameObject(parent.Engine, name, parent.Transform, new RectTransform());
    }

    /// <summary>A UI child placed at once: anchors, pivot, anchored position and size.</summary>
    public static GameObject CreateUiChild(this GameObject parent, string name, Vec2 anchorMin, Vec2 anchorMax, Vec2 anchoredPosition, Vec2 sizeDelta, Vec2? pivot = null)
    {
        var go = parent.CreateUiChild(name);
        go.RectTransform().SetLayout(anchorMin, anchorMax, pivot ?? Vec2.Half, anchoredPosition, sizeDelta);
        return go;
    }

    /// <summary>The object's <see cref="RectTransform"/>; throws when it has a plain transform.</summary>
    public static RectTransform RectTransform(this GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.Transform as RectTransform
            ?? throw new InvalidOperationException($"'{go.Name}' has a plain Transform; make UI objects with a RectTransform (UiFactory.CreateUiChild)");
    }
}
