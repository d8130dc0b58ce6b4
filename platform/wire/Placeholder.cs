namespace Zorvan.Wire; internal static class Placeholder { }
