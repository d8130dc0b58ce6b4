namespace Zorvan.Platform; internal static class Placeholder { }
