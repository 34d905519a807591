using System.Numerics;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.Platform.Android;

/// <summary>
/// The system's permission dialog: the question for <see cref="Permissions.OpenRequest"/> with Deny and Allow,
/// and after one refusal a "Don't ask again" box (ticked, it leaves only Deny). Drawn above everything; while it
/// is up it takes all input and the scene is paused. Escape denies, Enter allows. Main thread.
/// </summary>
public sealed partial class PermissionDialog : IRenderOverlay, ISceneModal
{
    private const int AllowTarget = 0, DenyTarget = 1, DontAskTarget = 2;

    private readonly List<(Rect Rect, int Target)> _targets = new();
    private PermissionRequest? _shown;
    private int _pressedTarget = -1;

    internal PermissionDialog()
    {
    }

    public bool IsActive => Permissions.OpenRequest is not null;

    /// <summary>Whether "Don't ask again" is ticked for the request on screen.</summary>
    public bool DontAskAgain { get; private set; }

    /// <summary>Where the dialog's Allow, Deny and "Don't ask again" were drawn last (window pixels), for tests and tools.</summary>
    public Rect? AllowButton => TargetRect(AllowTarget);

    public Rect? DenyButton => TargetRect(DenyTarget);

    public Rect? DontAskAgainBox => TargetRect(DontAskTarget);

    public void Process(InputState state)
    {
        if (Current() is not { } request)
        {
            return;
        }

        if (state.WasPressed(Key.Escape))
        {
            Choose(DenyTarget, request);
            return;
        }

        if (state.WasPressed(Key.Enter))
        {
            Choose(AllowTarget, request);
            return;
        }

        // A choice is made on release over what was pressed, as buttons do.
        if (state.PointerPressed)
        {
            _pressedTarget = HitTest(state.PointerPosition);
        }

        if (state.PointerReleased)
        {
            var target = HitTest(state.PointerPosition);
            if (target == _pressedTarget && target >= 0)
            {
                Choose(target, request);
            }

            _pressedTarget = -1;
        }
    }

    private void Choose(int target, PermissionRequest request)
    {
        switch (target)
        {
            case DontAskTarget when request.RefusedBefore:
                DontAskAgain = !DontAskAgain;
                break;
            case AllowTarget when !DontAskAgain:
                Permissions.Answer(PermissionAnswer.Allow);
                break;
            case DenyTarget:
                Permissions.Answer(DontAskAgain ? PermissionAnswer.DenyAndDontAskAgain : PermissionAnswer.Deny);
                break;
        }
    }

    /// <summary>The open request; a new one starts with the box unticked.</summary>
    private PermissionRequest? Current()
    {
        var request = Permissions.OpenRequest;
        if (!ReferenceEquals(request, _shown))
        {
            _shown = request;
            DontAskAgain = false;
            _pressedTarget = -1;
            _targets.Clear();
        }

        return request;
    }

    private int HitTest(Vector2 point)
    {
        foreach (var (rect, target) in _targets)
        {
            if (point.X >= rect.X && point.X < rect.XMax && point.Y >= rect.Y && point.Y < rect.YMax)
            {
                return target;
            }
        }

        return -1;
    }

    private Rect? TargetRect(int target)
    {
        foreach (var (rect, t) in _targets)
        {
            if (t == target)
            {
                return rect;
            }
        }

        return null;
    }
}
