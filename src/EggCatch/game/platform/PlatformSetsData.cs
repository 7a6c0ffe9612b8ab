namespace EggCatch.Game.Platform;

/// <summary>The build's platform records and the platform of this build; loaded as the resource "PlatformChangerData".</summary>
public sealed class PlatformSetsData
{
    public const string ResourceName = "PlatformChangerData";

    public PlatformSets[] platformSets = [new PlatformSets(), new PlatformSets()];
    public Platform currentPlatform;
}
