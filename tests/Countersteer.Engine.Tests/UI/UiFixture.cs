using System.Numerics;
using Countersteer.Engine.UI;

namespace Countersteer.Engine.Tests.UI;

/// <summary>A fresh engine with one 1280×720 screen canvas, and a mouse driven through the input model.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly RectTransform canvas;

    public UiFixture(int sortingOrder = 0)
    {
        Screen.width = 1280;
        Screen.height = 720;
        canvas = NewCanvas("Canvas", sortingOrder);
    }

    public static RectTransform NewCanvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return (RectTransform)go.transform;
    }

    /// <summary>A rectangle with its bottom-left corner at (x, y) in screen pixels (origin bottom left).</summary>
    public static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    public T Widget<T>(string name, float x, float y, float w = 100, float h = 40, Transform? parent = null) where T : Component, new()
    {
        var rt = Box(name, parent ?? canvas, x, y, w, h);
        rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<T>();
    }

    /// <summary>Moves the mouse to a screen point given with the origin at the bottom left, like the UI's.</summary>
    public void MoveTo(float x, float y) => Input.Next.mousePosition = new Vector2(x, Screen.height - y);

    public void Frame() => host.Frame();

    public void Press(float x, float y)
    {
        MoveTo(x, y);
        Input.Next.keys.Add(KeyCode.Mouse0);
        Frame();
    }

    public void Release()
    {
        Input.Next.keys.Remove(KeyCode.Mouse0);
        Frame();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release();
    }

    public void Dispose()
    {
        Input.Next.keys.Clear();
        host.Dispose();
    }
}
