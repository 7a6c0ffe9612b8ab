using System.Runtime.CompilerServices;

namespace corvix;

/// <summary>Nine floats of a 3×3 rotation, row by row, held inline so a joint is a plain value.</summary>
[InlineArray(9)]
public struct Matrix9
{
    private float _element0;

    public const int Length = 9;
}
