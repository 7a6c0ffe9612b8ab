namespace EggCatch.Game.Platform;

/// <summary>The build targets a platform record can name.</summary>
public enum Platform
{
    Default = 0,
    GearVR = 1,
    IOS = 2,
}

/// <summary>One build target: product name, package identifier, manifest, anti-aliasing and XR back-ends.</summary>
public sealed class PlatformSets
{
    public string name = "";
    public Platform platformName;
    public bool VRSupported;
    public string nameProduct = "Product Name";
    public string bundleID = "Com.CompanyName.ProductName";

    /// <summary>The text of the target's manifest.</summary>
    public string? manifest;

    public int AntiAliasing;
    public string[] vrSDK = [];
}
