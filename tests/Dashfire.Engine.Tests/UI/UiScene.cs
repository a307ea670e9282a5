using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.UI;

/// <summary>A headless game with one canvas, helpers to add placed elements, and a pointer to drive.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(float width = 1920, float height = 1080)
    {
        Game = TestGame.Create();
        Game.Input.ScreenSize = new Vector2(width, height);
        CanvasObject = Game.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public GameInstance Game { get; }
    public GameObject CanvasObject { get; }
    public Canvas Canvas { get; }

    /// <summary>An element placed by anchors, pivot, offset and size (canvas units, y up).</summary>
    public RectTransform Element(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, GameObject? parent = null)
    {
        var obj = Game.CreateObject(name, (parent ?? CanvasObject).Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A centred box of the given size at an offset from the canvas centre.</summary>
    public RectTransform Box(string name, float x, float y, float w, float h, GameObject? parent = null)
        => Element(name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(x, y), new(w, h), parent);

    public Button Button(string name, float x, float y, float w = 200, float h = 80, GameObject? parent = null)
    {
        var obj = Box(name, x, y, w, h, parent).GameObject;
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    /// <summary>Screen pixels (y down) of a canvas point given from the centre, y up.</summary>
    public Vector2 At(float x, float y)
    {
        var s = Canvas.Scale;
        var size = Game.Input.ScreenSize;
        return new Vector2(size.X / 2 + x * s, size.Y / 2 - y * s);
    }

    /// <summary>One frame with the pointer at a place, held or not.</summary>
    public void Pointer(Vector2 screen, bool held)
    {
        Game.Input.SetPointer(screen, held);
        Game.Tick(TestGame.Dt);
    }

    public void Click(Vector2 screen)
    {
        Pointer(screen, true);
        Pointer(screen, false);
    }

    public void Drag(Vector2 from, Vector2 to)
    {
        Pointer(from, true);
        Pointer((from + to) / 2, true);
        Pointer(to, false);
    }

    public void Dispose() => Game.Dispose();
}
