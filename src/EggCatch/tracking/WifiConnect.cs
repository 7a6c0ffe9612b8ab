namespace EggCatch.Tracking;

/// <summary>How the desktop build reaches the sensor.</summary>
public enum WifiConnect
{
    none = 0,
    Halvyn = 1,
    Velmo = 2,
}
