namespace Engine.UI;

/// <summary>How an <see cref="Image"/> fills its box.</summary>
public enum ImageType
{
    /// <summary>The sprite (or colour) stretched over the whole box.</summary>
    Simple,

    /// <summary>Only a share <see cref="Image.FillAmount"/> of the box, by <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>From the left edge (origin 0) or the right edge (origin 1).</summary>
    Horizontal,

    /// <summary>From the bottom edge (origin 0) or the top edge (origin 1).</summary>
    Vertical,

    /// <summary>A pie around the centre starting at the top (origin 0) and running clockwise by default.</summary>
    Radial360,
}
