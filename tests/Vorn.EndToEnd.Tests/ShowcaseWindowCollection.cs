namespace VornEndToEnd.Tests;

/// <summary>
/// Runs the showcase's window test on its own, after the tests that run side by side: its player
/// renders a blurred phone screen on a software display, which would slow the other window tests'
/// players into missing their timed strokes.
/// </summary>
[CollectionDefinition(nameof(ShowcaseWindowCollection), DisableParallelization = true)]
public sealed class ShowcaseWindowCollection;
