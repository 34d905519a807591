namespace Thumpmeter.Views.Windows;

/// <summary>A window's open and close animation.</summary>
public interface IAnimationWindow
{
    void OnOpenWindowAnim();

    /// <summary>Plays the close animation and calls <paramref name="closeHandler"/> once, when it has ended.</summary>
    void OnCloseWindowAnim(Action closeHandler);
}
