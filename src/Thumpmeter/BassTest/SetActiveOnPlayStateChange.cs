/*
 * Swaps two scene objects in step with the bass test controller, listening to its
 * OnRecordStateChanged event only between OnEnable and OnDisable.
 */
using Thumpmeter.Platform.Core;

namespace Thumpmeter.UI;

/// <summary>Shows one object while no test runs and another while a test runs.</summary>
public class SetActiveOnPlayStateChange : Component
{
    /// <summary>Shown while idle.</summary>
    public SceneObject? objectActiveByDefault;

    /// <summary>Shown while a test runs.</summary>
    public SceneObject? objectDisabledByDefault;

    /// <summary>
    /// Kept so that OnDisable unsubscribes from the same controller OnEnable subscribed to, even if
    /// Instance has since changed.
    /// </summary>
    private BassTesterController? _controller;

    protected override void OnEnable()
    {
        _controller = BassTesterController.Instance;
        if (_controller is not null)
        {
            _controller.OnRecordStateChanged += UpdateView;
        }

        UpdateView(false);
    }

    /// <summary>
    /// Each object is checked separately, so a missing one does not keep the other from switching.
    /// </summary>
    public void UpdateView(bool isPlaying)
    {
        if (SceneObject.Alive(objectActiveByDefault))
        {
            objectActiveByDefault!.SetActive(!isPlaying);
        }

        if (SceneObject.Alive(objectDisabledByDefault))
        {
            objectDisabledByDefault!.SetActive(isPlaying);
        }
    }

    protected override void OnDisable()
    {
        if (Component.Alive(_controller))
        {
            _controller!.OnRecordStateChanged -= UpdateView;
        }

        _controller = null;
    }
}
