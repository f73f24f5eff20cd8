namespace VornEndToEnd.Tests;

/// <summary>
/// Runs the showcase's and the message board's window tests one at a time, after the tests that run
/// side by side: the showcase's player renders a blurred phone screen on a software display, which
/// slows the players beside it, and the board's test times its strokes, which a slowed player misses.
/// </summary>
[CollectionDefinition(nameof(ShowcaseWindowCollection), DisableParallelization = true)]
public sealed class ShowcaseWindowCollection;
