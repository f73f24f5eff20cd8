namespace VornBenchmarks; internal static class Program { private static void Main() { } }
