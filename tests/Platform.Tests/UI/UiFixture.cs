using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>A canvas of one canvas unit per screen pixel over the 720 x 1280 test screen, and pointer helpers.</summary>
internal static class UiFixture
{
    /// <summary>The screen these UI tests lay their pixels out on.</summary>
    public static readonly (int Width, int Height) Portrait = (720, 1280);

    public static Canvas PixelCanvas(string name = "Canvas", int order = 0)
    {
        Canvas c = UIFactory.CreateCanvas(name, new Vector2(720f, 1280f), 0f, order);
        c.GetComponent<CanvasScaler>()!.UiScaleMode = ScaleMode.ConstantPixelSize;
        return c;
    }

    /// <summary>A plain image of a size centred at a canvas point (origin at the canvas centre).</summary>
    public static Image Box(Transform parent, string name, Vector2 center, Vector2 size)
    {
        Image img = UIFactory.CreateImage(name, parent, Color.White, null, size);
        img.RectTransform.AnchoredPosition = center;
        return img;
    }

    /// <summary>Screen point of a canvas point of a pixel canvas.</summary>
    public static Vector2 Screen(Vector2 canvasPoint) => canvasPoint + new Vector2(360f, 640f);

    public static void Click(HeadlessHost host, Vector2 screen)
    {
        host.Input.PointerDown(screen);
        host.Step();
        host.Input.PointerUp();
        host.Step();
    }

    /// <summary>Presses, moves in even steps one frame each, and releases at the end.</summary>
    public static void Drag(HeadlessHost host, Vector2 from, Vector2 to, int steps)
    {
        host.Input.PointerDown(from);
        host.Step();
        for (int i = 1; i <= steps; i++)
        {
            host.Input.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            host.Step();
        }
        host.Input.PointerUp();
        host.Step();
    }
}
