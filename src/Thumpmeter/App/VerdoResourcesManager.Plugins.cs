/*
 * Turns the resource names in classes into running plugins. LoadPlugin fills that list and then
 * calls MakeItems, which filters each name through IsEnabled, finds it in the plugins table and
 * attaches its component to a new scene object, gathering the logged start list in pluginsNames.
 * Reset clears the static start-up state that Awake, Init, LoadPlugin and StartApp leave behind.
 */
using AnalyticsManager;
using GDPRController;
using PlixManager;
using PlixNetworkReachability;
using Thumpmeter.Platform.Core;
using Thumpmeter.Plugins.Bridge;

namespace Thumpmeter.App;

public sealed partial class VerdoResourcesManager
{
    /// <summary>Resource names of the plugins this build has, each with its object name and line in the start list.</summary>
    private static readonly Dictionary<string, (string ObjectName, string Line, Action<SceneObject> Attach)> plugins = new(StringComparer.Ordinal)
    {
        [ConsoleResourceName] = (PlixLoggerConsole.ObjectName, "    Plix Logger\n", o => o.AddComponent<PlixLoggerConsole>()),
        ["Internet"] = (Internet.OBJECT_NAME, "    PlixNetwork Reachability\n", o => PluginCreation.Attach<Internet>(o)),
        ["EventManager"] = (EventManager.OBJECT_NAME, "    Analytics Manager\n", o => PluginCreation.Attach<EventManager>(o)),
        ["Policy"] = (Policy.OBJECT_NAME, "    GDPR Controller\n", o => PluginCreation.Attach<Policy>(o)),
        ["Manager"] = (Manager.OBJECT_NAME, "    Plix Manager\n", o => PluginCreation.Attach<Manager>(o)),
    };

    /// <summary>Plugins the program knows of whose code this build does not contain; listed, they are skipped.</summary>
    private static readonly HashSet<string> absentPlugins = new(StringComparer.Ordinal);

    private void MakeItems()
    {
        foreach (var name in classes ?? [])
        {
            // Caught per name, so a plugin that throws while being attached is logged and the rest
            // still start.
            try
            {
                if (!IsEnabled(name))
                {
                    continue;
                }

                if (!plugins.TryGetValue(name, out var plugin))
                {
                    plixLogger.LogWarning(absentPlugins.Contains(name)
                        ? $"Plugin '{name}' is listed but not part of this build; skipped"
                        : $"Unknown plugin '{name}' in {CUSTOM_ITEM_PATH}; skipped");
                    continue;
                }

                plugin.Attach(new SceneObject(plugin.ObjectName));
                // Added only after Attach returns, so a plugin that threw is missing from the
                // logged list.
                pluginsNames += plugin.Line;
            }
            catch (Exception e)
            {
                plixLogger.LogException(e);
            }
        }

        // Drops the final line break, as in "    Plix Logger\n"; on an empty string the slice
        // would throw.
        if (pluginsNames.Length > 0)
        {
            pluginsNames = pluginsNames[..^1];
        }

        plixLogger.Log("Starts with plugins:\n" + pluginsNames);
    }

    /// <summary>
    /// A name without a flag counts as enabled, so it reaches the table lookup and its warning,
    /// while a switched-off plugin is skipped silently.
    /// </summary>
    private bool IsEnabled(string name) => name switch
    {
        "Manager" => enablePlixManager,
        "EventManager" => enableAnalyticsManager,
        "Policy" => enableGDPRController,
        ConsoleResourceName => enablePlixLogger,
        "Internet" => enableInternetChecking,
        _ => true,
    };

    /// <summary>Start-up counts as complete (tests of what waits for it).</summary>
    internal static void MarkStartedForTests() => isInit = true;

    /// <summary>Forgets start-up (tests): no bootstrap, no flags, no listeners.</summary>
    internal static void Reset()
    {
        Instance = null;
        isLoading = false;
        // Left true, this would make the next LoadPlugin return before StartApp, so EndInit would
        // not be raised.
        isLoadScript = false;
        isInit = false;
        enableDebugMenu = false;
        analyticsManagerEnableDebugMode = false;
        gdprControllerEnableDebugMode = false;
        plixManagerEnableDebugMode = false;
        plixNetworkReachabilityEnableDebugMode = false;
        // Drops callbacks still waiting, which the next start-up would otherwise run.
        EndInit = null;
    }
}
