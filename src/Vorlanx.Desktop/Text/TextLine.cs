namespace Vorlanx.Desktop;

/// <summary>A laid-out line: a range of the text's chars and its width in the layout's units.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);
