namespace corvix; internal static class Placeholder { }
