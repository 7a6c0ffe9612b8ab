using System.Runtime.InteropServices;

namespace corvix;

/// <summary>A colour pixel. The raw buffer of a colour frame stores blue, green, red, in this order.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct Color3(byte red, byte green, byte blue)
{
    public byte Blue = blue;
    public byte Green = green;
    public byte Red = red;
}
