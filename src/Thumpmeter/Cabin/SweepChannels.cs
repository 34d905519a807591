namespace Thumpmeter.Cabin;

/// <summary>Which speakers a sweep of a take plays on.</summary>
public enum SweepChannels
{
    Both = 0,
    Left = 1,
    Right = 2,
}
