namespace Rookery.Engine.UI.Typography;

/// <summary>One laid-out line: its characters and where it lies in local units (y up).</summary>
public readonly record struct TextLine(int FirstChar, int EndChar, float Top, float Bottom, float Left, float Width);
