namespace Thumpmeter.Plugins.Bridge;

/// <summary>
/// The guard around every native call: an exception goes to the plugin logger's <c>LogException</c> and never to
/// the caller; a boolean result becomes false, a string result the empty string. Any thread.
/// </summary>
public static class GuardedCall
{
    public static void Run(App.PlixLogger logger, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            logger.LogException(e);
        }
    }

    public static bool RunBool(App.PlixLogger logger, Func<bool> call)
    {
        try
        {
            return call();
        }
        catch (Exception e)
        {
            logger.LogException(e);
            return false;
        }
    }

    public static string RunString(App.PlixLogger logger, Func<string?> call)
    {
        try
        {
            return call() ?? string.Empty;
        }
        catch (Exception e)
        {
            logger.LogException(e);
            return string.Empty;
        }
    }
}
