using Thumpmeter.Platform.Core;

namespace Thumpmeter.Plugins.Bridge;

/// <summary>
/// Base of a plugin's facade component (<typeparamref name="TSelf"/>): one live facade per process. When created it
/// registers itself, survives scene loads, renames its object and activates the plugin's native side; a second
/// facade destroys its own object at once. Main thread.
/// </summary>
public abstract class PluginFacade<TSelf> : Component where TSelf : PluginFacade<TSelf>
{
    /// <summary>The single live facade; null until one is created.</summary>
    public static TSelf? Instance { get; private set; }

    /// <summary>Name of the facade's scene object after activation; empty before.</summary>
    public static string currentObjectName { get; private set; } = string.Empty;

    /// <summary>The scene object name the facade takes.</summary>
    protected abstract string ObjectName { get; }

    /// <summary>Activates the native side with <see cref="currentObjectName"/>; may throw where the plugin's bridge lets a lookup fail through.</summary>
    protected abstract void Activate();

    protected override void Awake()
    {
        try
        {
            LoadPlugin();
        }
        catch (Exception e) when (PluginCreation.Hand(e))
        {
            // The creator (the bootstrap) reports it; otherwise the platform logs it as any creation failure.
        }
    }

    private void LoadPlugin()
    {
        if (Instance is not null && Instance != this)
        {
            SceneObject.Destroy();
            return;
        }

        Instance = (TSelf)this;
        SceneObject.MarkPersistent();
        SceneObject.Name = ObjectName;
        currentObjectName = SceneObject.Name;
        Activate();
    }

    /// <summary>Forgets the facade (tests: the process-wide state between hosts).</summary>
    internal static void Reset()
    {
        Instance = null;
        currentObjectName = string.Empty;
    }
}
