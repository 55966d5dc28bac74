namespace Hookline.Engine.UI;

/// <summary>Where a text block sits inside its rect.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// How a label meets its rect's width: <c>Wrap</c> breaks between words (a word longer than a line is
/// cut with an ellipsis), <c>Overflow</c> keeps each line whole, <c>Ellipsis</c> makes one line of it
/// (line breaks and tabs become spaces, other control characters are dropped) cut with "…" to fit.
/// </summary>
public enum HorizontalWrapMode { Wrap, Overflow, Ellipsis }

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Fill origins by method: Horizontal 0 left / 1 right; Vertical 0 bottom / 1 top; Radial360 0 bottom, 1 right, 2 top, 3 left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int Radial360Bottom = 0, Radial360Right = 1, Radial360Top = 2, Radial360Left = 3;
}
