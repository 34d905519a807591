namespace Thumpmeter.Views.Windows;

/// <summary>What every screen of the program answers to.</summary>
public interface IWindow
{
    void OnOpen();

    void OnRefresh();

    void OnClose();
}
