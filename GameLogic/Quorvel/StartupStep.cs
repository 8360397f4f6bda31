namespace Quorvel;

/// <summary>One step of the game's start-up as the loading bar shows it: the bar's absolute fraction and the label.</summary>
public readonly record struct StartupStep(float Progress, string Label);
