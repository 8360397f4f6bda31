namespace Plat.Engine.UI;

/// <summary>A piece of one line of a label in one colour; the label's own colour when <see cref="HasColor"/> is false.</summary>
public readonly record struct TextRun(string Text, int Line, bool HasColor, Color Color);
