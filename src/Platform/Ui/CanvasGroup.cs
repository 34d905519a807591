using Thumpmeter.Platform.Core;

namespace Thumpmeter.Platform.Ui;

/// <summary>
/// Opacity and input switches for a subtree: <see cref="Alpha"/> multiplies down the hierarchy, a false
/// <see cref="Interactable"/> disables the controls below, a false <see cref="BlocksRaycasts"/> lets the
/// pointer pass through to what is behind. <see cref="IgnoreParentGroups"/> stops the groups above from
/// applying. Main thread.
/// </summary>
public class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity 0..1.</summary>
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the enabled groups on <paramref name="obj"/> and above it.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        var alpha = 1f;
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Enabled: true } group)
            {
                alpha *= group.Alpha;
                if (group.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return alpha;
    }

    /// <summary>False when an enabled group on <paramref name="obj"/> or above it is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject obj) => Walk(obj, static g => g.Interactable);

    /// <summary>False when an enabled group on <paramref name="obj"/> or above it lets raycasts through.</summary>
    public static bool AllowsRaycasts(SceneObject obj) => Walk(obj, static g => g.BlocksRaycasts);

    private static bool Walk(SceneObject obj, Func<CanvasGroup, bool> flag)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Enabled: true } group)
            {
                if (!flag(group))
                {
                    return false;
                }

                if (group.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }
}
