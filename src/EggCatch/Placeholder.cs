namespace EggCatch; internal static class Placeholder { }
