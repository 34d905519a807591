using Thumpmeter.Views.Windows;

namespace Thumpmeter.Views.Controls;

/// <summary>Hides every window below the current one; acts whether or not its window has focus.</summary>
public class DisableAllPrevWindowsBtn : ButtonBaseBehaviour
{
    public override void Action() => WindowAgregator.DisableAllPrevWindows();
}
