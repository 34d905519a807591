using System.Numerics;
using Thumpmeter.NativePlugins.Drawing;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.NativePlugins.Consent;

/// <summary>
/// The consent plugin's own way back to its question: a small "Privacy choices" control at the top of the window,
/// drawn by the platform above the program and on screen whenever the policy window is not, so that an answer can
/// be changed at any time as easily as it was given. A click opens the plugin's policy window; the program is not
/// asked (it never asks the plugin to show its window). Main thread.
/// </summary>
public sealed class ConsentChoicesControl : IRenderOverlay, IInputProcessor
{
    private const int ChoicesTarget = 0;
    private const float TextSize = 14, PaddingX = 12, Height = 26, Top = 4;

    private readonly HitTargets _targets = new();
    private Rect? _rect;

    internal ConsentChoicesControl()
    {
    }

    /// <summary>The window's modal layers (a file dialog, the permission dialog): while one is up the control is not.</summary>
    internal IReadOnlyList<ISceneModal>? Modals { get; set; }

    private Func<bool>? _hiddenWhile;

    /// <summary>Whether the control is offered: the plugin's state is read, its window is not up and no other layer is.</summary>
    public bool IsOffered => ConsentPlugin.ShowChoices && ConsentPlugin.isPolicyReady() && !ConsentPlugin.IsWindowShown
        && Modals?.Any(m => m.IsActive) != true && _hiddenWhile?.Invoke() != true;

    /// <summary>Keeps the control off the screen while <paramref name="up"/> says another layer of the window is up (the in-window file browser).</summary>
    public void HideWhile(Func<bool> up) => _hiddenWhile = up;

    /// <summary>Forgets the window it was put on (the plugin's reset).</summary>
    internal void Detach()
    {
        Modals = null;
        _hiddenWhile = null;
        _rect = null;
        _targets.Forget();
    }

    /// <summary>Where the control was drawn last (window pixels); null while it is not on screen.</summary>
    public Rect? Button => IsOffered ? _rect : null;

    /// <summary>The control's click, before the program's input; the pointer over it is kept from what lies beneath.</summary>
    public void Process(InputState state)
    {
        if (!IsOffered || _rect is not { } rect)
        {
            _targets.Forget();
            return;
        }

        if (_targets.Clicked(state) == ChoicesTarget)
        {
            ConsentPlugin.OpenChoices();
        }

        if (OverlayDrawing.Contains(rect, state.PointerPosition))
        {
            state.PointerPosition = new Vector2(-1e6f, -1e6f);
        }
    }

    public void Draw(RenderList list)
    {
        _targets.Clear();
        if (!IsOffered)
        {
            _rect = null;
            return;
        }

        var screen = OverlayDrawing.Screen(list);
        var caption = OverlayDrawing.Layout(ConsentPlugin.CurrentTexts().Choices, TextSize, OverlayDrawing.MutedText, screen.X);
        var width = MathF.Min(screen.X - 8, (caption.Lines.Count > 0 ? caption.Lines.Max(l => l.Width) : 0) + 2 * PaddingX);
        var rect = new Rect((screen.X - width) / 2, Top, width, Height);
        _rect = rect;
        list.AddRect(rect, OverlayDrawing.PanelColor.WithAlpha(0.92f), cornerRadius: Height / 2);
        OverlayDrawing.DrawBlock(list, caption, rect, TextAlignment.MiddleCenter);
        _targets.Add(rect, ChoicesTarget);
    }
}
