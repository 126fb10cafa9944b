namespace PawsAndArrows.Analytics;

public enum AdType { Interstitial = 0, Reward = 1 }

public enum AdStatus { Error = 0, Cancel = 1, Success = 2 }

/// <summary><see cref="Source"/>: the player gains the resource; <see cref="Sink"/>: the player spends it.</summary>
public enum FlowType { Source = 0, Sink = 1 }

public enum LevelStatus { Fail = 0, Pass = 1 }

/// <summary>A message that broke one of its rules; its text is the rule's.</summary>
public sealed class DwhMessageException(string message) : CorvelException(message);
