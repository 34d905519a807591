using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Views.Windows;

/// <summary>Finds window assets among the data assets registered under "WindowAssets/" plus the id.</summary>
public class LoadWindowResource : Component, ILoadableWindow
{
    public const string PATH = "WindowAssets/";

    public WindowAsset? GetWindowAsset(string idWindow) =>
        FrameLoop.Require().Assets.Load<WindowAsset>(PATH + idWindow);
}
