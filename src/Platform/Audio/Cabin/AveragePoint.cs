namespace Thumpmeter.Platform.Audio.Cabin;

/// <summary>One point of the seats' average: the power mean of their levels and the spread between the lowest and highest seat.</summary>
public readonly record struct AveragePoint(double Hz, double Db, double SpreadDb, double MinDb, double MaxDb);
