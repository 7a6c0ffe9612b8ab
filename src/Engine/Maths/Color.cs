using System.Globalization;

namespace Engine.Maths;

/// <summary>
/// A colour of floats R, G, B, A, normally 0…1 (values above 1 are allowed for bright lights).
/// <c>==</c> is approximate (like the vectors); <see cref="Equals(Color)"/> is exact.
/// </summary>
public struct Color : IEquatable<Color>, IFormattable
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public Color(float r, float g, float b)
        : this(r, g, b, 1f)
    {
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);

    /// <summary>A warm yellow (1, 0.92, 0.016), easier on the eye than pure (1, 1, 0).</summary>
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);

    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Grey => Gray;

    /// <summary>Fully transparent black.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => R,
            1 => G,
            2 => B,
            3 => A,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Invalid Color index"),
        };
        set
        {
            switch (index)
            {
                case 0: R = value; break;
                case 1: G = value; break;
                case 2: B = value; break;
                case 3: A = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Invalid Color index");
            }
        }
    }

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float Grayscale => 0.299f * R + 0.587f * G + 0.114f * B;

    public readonly float MaxColorComponent => MathF.Max(MathF.Max(R, G), B);

    /// <summary>Interpolates every channel with <paramref name="t"/> limited to 0…1.</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Hue, saturation and value of <paramref name="rgbColor"/>, each 0…1 (hue 0 is red, 1/3 green, 2/3 blue).
    /// Grey has hue and saturation 0. Alpha is ignored.
    /// </summary>
    public static void RGBToHSV(Color rgbColor, out float H, out float S, out float V)
    {
        float r = rgbColor.R, g = rgbColor.G, b = rgbColor.B;
        float max = MathF.Max(r, MathF.Max(g, b));
        float min = MathF.Min(r, MathF.Min(g, b));
        float delta = max - min;
        V = max;
        if (delta <= 0f || max <= 0f)
        {
            H = 0f;
            S = 0f;
            return;
        }

        S = delta / max;
        float h;
        if (max == r)
        {
            h = (g - b) / delta;
            if (h < 0f)
            {
                h += 6f;
            }
        }
        else if (max == g)
        {
            h = 2f + (b - r) / delta;
        }
        else
        {
            h = 4f + (r - g) / delta;
        }

        H = h / 6f;
        if (H >= 1f)
        {
            H -= 1f;
        }
    }

    /// <summary>An opaque colour from hue, saturation and value; hue wraps round (1.25 is 0.25), s and v are limited to 0…1.</summary>
    public static Color HSVToRGB(float H, float S, float V) => HSVToRGB(H, S, V, false);

    /// <summary>As <see cref="HSVToRGB(float, float, float)"/>; with <paramref name="hdr"/> the value may exceed 1.</summary>
    public static Color HSVToRGB(float H, float S, float V, bool hdr)
    {
        S = Mathf.Clamp01(S);
        V = hdr ? MathF.Max(0f, V) : Mathf.Clamp01(V);
        if (!float.IsFinite(H))
        {
            H = 0f;
        }

        float h = (H - MathF.Floor(H)) * 6f;
        if (h >= 6f)
        {
            h = 0f;
        }

        int sector = (int)h;
        float f = h - sector;
        float p = V * (1f - S);
        float q = V * (1f - S * f);
        float t = V * (1f - S * (1f - f));
        return sector switch
        {
            0 => new Color(V, t, p),
            1 => new Color(q, V, p),
            2 => new Color(p, V, t),
            3 => new Color(p, q, V),
            4 => new Color(t, p, V),
            _ => new Color(V, p, q),
        };
    }

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    /// <summary>Channel-wise product (tinting).</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color operator *(Color a, float b) => new(a.R * b, a.G * b, a.B * b, a.A * b);

    public static Color operator *(float b, Color a) => new(a.R * b, a.G * b, a.B * b, a.A * b);

    public static Color operator /(Color a, float b) => new(a.R / b, a.G / b, a.B / b, a.A / b);

    /// <summary>Approximate equality (squared channel distance below 1e-10).</summary>
    public static bool operator ==(Color lhs, Color rhs) => (Vector4)lhs == (Vector4)rhs;

    public static bool operator !=(Color lhs, Color rhs) => !(lhs == rhs);

    public static implicit operator Vector4(Color c) => new(c.R, c.G, c.B, c.A);

    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public readonly bool Equals(Color other) => R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    /// <summary>"RGBA(r, g, b, a)" with three decimals, in the invariant culture.</summary>
    public override readonly string ToString() => ToString("F3", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F3";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "RGBA(" + R.ToString(format, formatProvider) + ", " + G.ToString(format, formatProvider) + ", "
            + B.ToString(format, formatProvider) + ", " + A.ToString(format, formatProvider) + ")";
    }
}
