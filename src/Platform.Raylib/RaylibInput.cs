using Platform.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib;

internal static partial class RaylibModules
{
    static partial void InstallInput(RaylibHost host) => Input.Input.Source = new RaylibInput(host);
}

/// <summary>
/// The window's mouse and keyboard as the engine's input. The mouse is mapped into the game's screen
/// (the window's pixels, y up). Holding Left Alt with the left button down adds a second finger mirrored
/// through the centre of the screen, so pinch gestures can be made with one mouse.
/// </summary>
internal sealed class RaylibInput(RaylibHost host) : IInputSource
{
    private static readonly (KeyCode Code, KeyboardKey Key)[] Keys = BuildKeys();

    /// <summary>The key that makes the mirrored second finger.</summary>
    public const KeyboardKey PinchKey = KeyboardKey.LeftAlt;

    private readonly System.Text.StringBuilder _typed = new();

    private readonly X11QuickClicks? _quickClicks = X11QuickClicks.TryOpen();

    public void Sample(InputState s)
    {
        s.MousePosition = host.WindowToScreen(RL.GetMousePosition());
        s.Scroll = RL.GetMouseWheelMoveV();
        s.MouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left);
        s.MouseButtons[1] = RL.IsMouseButtonDown(MouseButton.Right);
        s.MouseButtons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        // A click inside one frame leaves the button up with no press seen by raylib, whose
        // gesture reader forgets the tap at the release too; the X server's own report of the
        // press still tells that one happened, over the window.
        int presses = _quickClicks?.TakeLeftPresses() ?? 0;
        s.MouseTaps[0] = !s.MouseButtons[0] && !RL.IsMouseButtonReleased(MouseButton.Left)
            && ((presses > 0 && RL.IsCursorOnScreen()) || RL.IsGestureDetected(Gesture.Tap) || RL.IsGestureDetected(Gesture.DoubleTap));
        foreach ((KeyCode code, KeyboardKey key) in Keys)
        {
            if (RL.IsKeyDown(key))
            {
                s.Keys.Add(code);
            }
        }
        _typed.Clear();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c >= 32 && c != 127 && c <= 0x10FFFF)
            {
                _typed.Append(char.ConvertFromUtf32(c));
            }
        }
        s.Typed = _typed.Length == 0 ? "" : _typed.ToString();
        if (s.MouseButtons[0] && RL.IsKeyDown(PinchKey))
        {
            var centre = new Vector2(host.Device.ScreenWidth / 2f, host.Device.ScreenHeight / 2f);
            s.ExtraFingers[1] = centre * 2f - s.MousePosition;
        }
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        for (int i = 0; i < 26; i++)
        {
            list.Add((KeyCode.A + i, KeyboardKey.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        }
        for (int i = 0; i < 12; i++)
        {
            list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        }
        list.AddRange(new[]
        {
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Return, KeyboardKey.KpEnter),
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash),
        });
        return list.ToArray();
    }
}
