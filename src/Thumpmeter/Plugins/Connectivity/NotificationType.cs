namespace Thumpmeter.Plugins.Connectivity;

/// <summary>The kinds of notice a <see cref="Notification"/> view shows.</summary>
public enum NotificationType
{
    NoInternet = 0,
    Load = 1,
}
