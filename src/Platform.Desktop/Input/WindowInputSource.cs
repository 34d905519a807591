using System.Numerics;
using System.Text;
using Raylib_cs;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Desktop.Input;

/// <summary>
/// Reads the window's input once per frame: the mouse or the first touch as the pointer, the wheel, typed
/// characters, keys (with key repeat for editing keys), paste, application focus changes (minimised or hidden), the close button and dropped
/// files. Main thread, window open.
/// </summary>
public sealed class WindowInputSource : IInputSource
{
    // Raylib's window state flags are stale until the window manager has answered; a couple of frames is enough.
    private const int FocusSettleFrames = 2;

    private readonly StringBuilder _typed = new();
    private readonly InputState _modalState = new();
    private bool _focused = true;
    private int _frames;

    /// <summary>An overlay that takes the input while active (the in-window file browser), or null.</summary>
    public IModalInput? Modal { get; set; }

    public void Poll(InputState state)
    {
        _frames++;
        state.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        ReadWindow(state);
        if (Modal is { IsActive: true } modal)
        {
            _modalState.BeginFrame();
            _modalState.ScreenSize = state.ScreenSize;
            ReadPointer(_modalState);
            ReadKeys(_modalState);
            ReadText(_modalState);
            modal.Process(_modalState);
            // The program sees the pointer let go, far from every element, and no keys.
            state.PointerPosition = new Vector2(-1e6f, -1e6f);
            state.SetPointerButton(false);
            foreach (var (key, _) in KeyMap.All)
            {
                state.SetKey(key, false);
            }

            return;
        }

        ReadPointer(state);
        ReadKeys(state);
        ReadText(state);
    }

    private static void ReadPointer(InputState state)
    {
        if (Raylib.GetTouchPointCount() > 0)
        {
            state.PointerPosition = Raylib.GetTouchPosition(0);
            state.SetPointerButton(true);
        }
        else
        {
            state.PointerPosition = Raylib.GetMousePosition();
            state.SetPointerButton(Raylib.IsMouseButtonDown(MouseButton.Left));
        }

        state.WheelDelta += Raylib.GetMouseWheelMove();
    }

    private static void ReadKeys(InputState state)
    {
        // The queue also holds keys pressed and released between two frames, which IsKeyDown misses.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (KeyMap.FromCode((KeyboardKey)code) is var key and not Key.None)
            {
                state.TapKey(key);
            }
        }

        foreach (var (key, code) in KeyMap.All)
        {
            state.SetKey(key, Raylib.IsKeyDown(code));
        }

        foreach (var (key, code) in KeyMap.Repeating)
        {
            if (Raylib.IsKeyPressedRepeat(code))
            {
                state.TapKey(key);
            }
        }
    }

    private void ReadText(InputState state)
    {
        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c) && !Rune.IsControl(new Rune(c)))
            {
                _typed.Append(new Rune(c).ToString());
            }
        }

        var control = state.IsHeld(Key.LeftControl) || state.IsHeld(Key.RightControl);
        var shift = state.IsHeld(Key.LeftShift) || state.IsHeld(Key.RightShift);
        if ((control && state.WasPressed(Key.V)) || (shift && Raylib.IsKeyPressed(KeyboardKey.Insert)))
        {
            _typed.Append(PasteText.FromClipboard(Raylib.GetClipboardText_()));
        }

        if (_typed.Length > 0)
        {
            state.Type(_typed.ToString());
        }
    }

    private void ReadWindow(InputState state)
    {
        if (_frames > FocusSettleFrames)
        {
            // The application's focus is a phone's foreground: the window minimised or hidden loses it; another
            // window taking the keyboard does not (the music would go silent while the test goes on measuring).
            var focused = !Raylib.IsWindowMinimized() && !Raylib.IsWindowHidden();
            if (focused != _focused)
            {
                _focused = focused;
                state.FocusChange = focused;
                PlatformLog.Info(focused
                    ? "Window: shown again; the program is in the foreground"
                    : "Window: minimised or hidden; the program is in the background");
            }
        }

        if (Raylib.WindowShouldClose())
        {
            state.QuitRequested = true;
        }

        if (Raylib.IsFileDropped())
        {
            state.DroppedFiles.AddRange(Raylib.GetDroppedFiles());
        }
    }
}
