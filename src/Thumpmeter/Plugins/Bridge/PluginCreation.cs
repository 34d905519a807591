using System.Runtime.ExceptionServices;
using Thumpmeter.Platform.Core;

namespace Thumpmeter.Plugins.Bridge;

/// <summary>
/// Creation of a plugin component by a caller that wants its activation failure: the platform logs an exception
/// of a component's creation step and goes on, but the bootstrap must see it (to log it as its own and leave the
/// plugin out of its list). Main thread.
/// </summary>
public static class PluginCreation
{
    [ThreadStatic]
    private static List<Exception>? _taken;

    /// <summary>Attaches a <typeparamref name="T"/> to <paramref name="sceneObject"/>; an exception its activation handed over is thrown here.</summary>
    public static T Attach<T>(SceneObject sceneObject) where T : Component, new()
    {
        var outer = _taken;
        var mine = new List<Exception>();
        _taken = mine;
        T component;
        try
        {
            component = sceneObject.AddComponent<T>();
        }
        finally
        {
            _taken = outer;
        }

        if (mine.Count > 0)
        {
            ExceptionDispatchInfo.Capture(mine[0]).Throw();
        }

        return component;
    }

    /// <summary>For a plugin's creation step: true when a creator inside <see cref="Attach"/> takes <paramref name="failure"/>.</summary>
    public static bool Hand(Exception failure)
    {
        if (_taken is null)
        {
            return false;
        }

        _taken.Add(failure);
        return true;
    }
}
