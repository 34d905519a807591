namespace PlixNetworkReachability;

/// <summary>The reachability plugin's operations, whichever platform bridge serves them.</summary>
public interface INativeBridge
{
    void Activate(string objectName, string handlerMethodName);

    void CheckInternetAccess();

    void CheckInternetAccess(string url);

    void StartInternetChecking(string url, int timeInterval);

    void StopInternetChecking();
}
