namespace AnalyticsManager;

/// <summary>The event manager's notification that something has been logged.</summary>
public delegate void EmptyEventHandler();
