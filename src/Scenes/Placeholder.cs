namespace Scenes; internal static class Placeholder { }
