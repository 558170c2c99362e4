namespace Quarl;

/// <summary>What a line does when it is wider than its rectangle.</summary>
public enum HorizontalOverflow
{
    /// <summary>Break the line (between words, or between any two ideographs).</summary>
    Wrap,
    /// <summary>Let the line run past the edge; only explicit line breaks start a new line.</summary>
    Overflow,
}

/// <summary>What lines do that fall below the bottom of the rectangle.</summary>
public enum VerticalOverflow
{
    /// <summary>Lines that do not fit whole are not shown (their characters keep collapsed quads).</summary>
    Truncate,
    /// <summary>Every line is shown, past the edge if need be.</summary>
    Overflow,
}
