namespace Engine.UI;

/// <summary>What a UI text does with lines wider than its box.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks lines between words (a word wider than the box is broken between letters).</summary>
    Wrap,

    /// <summary>Lets lines run past the box.</summary>
    Overflow,
}
