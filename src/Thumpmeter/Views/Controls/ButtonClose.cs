namespace Thumpmeter.Views.Controls;

/// <summary>Closes the button's window; the registry then shows the window below it.</summary>
public class ButtonClose : ButtonBaseBehaviour
{
    public override void Action()
    {
        if (!WindowHasFocus)
        {
            return;
        }

        var current = CurrentWindow!;
        current.Focus = false;
        current.OnClose();
    }
}
