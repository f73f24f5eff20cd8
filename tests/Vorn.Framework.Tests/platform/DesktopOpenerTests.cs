/*
 * Checks what the desktop opener, the desktop store, the review call and the Apple sign-in helper
 * log when they have nothing to start. xUnit builds a new instance per test, so each test runs
 * inside its own LoggerTestContext, and the assertions read the captured messages through the
 * static LoggerTestContext.Output.
 */
namespace VornFramework.Tests;

public sealed class DesktopOpenerTests : IDisposable
{
    private readonly LoggerTestContext _context = new();

    public void Dispose() => _context.Dispose();

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("store.example/app")]
    [InlineData("")]
    public void OnlyAbsoluteWebAddressesReachTheOpener(string url)
    {
        // The program would fail to start; a refused address must never get that far.
        Assert.False(new DesktopOpener(Path.Combine(_context.Harness.Root, "no-opener")).Open(url));
        Assert.Contains(LoggerTestContext.Output.Messages, m => m.Contains("is not an absolute http or https URL", StringComparison.Ordinal));
        // Tells a refusal apart from a failed start: Open gives false for both, so only the
        // missing start error shows that the address was checked first.
        Assert.DoesNotContain(LoggerTestContext.Output.Messages, m => m.Contains("cannot be started", StringComparison.Ordinal));
    }

    [Fact]
    public void AStoreWithoutPagesSaysSoAndOpensNothing()
    {
        var store = new DesktopStore("", "", new DesktopOpener(Path.Combine(_context.Harness.Root, "no-opener")));
        store.ToStore("com.example");
        store.ShowReview();
        Assert.Contains(LoggerTestContext.Output.Messages, m => m.Contains("ToStore(com.example): the game names no store page", StringComparison.Ordinal));
        Assert.Contains(LoggerTestContext.Output.Messages, m => m.Contains("ShowReview: the game names no review page", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAStoreFrontTheReviewWarnsAsOnAndroid()
    {
        ReviewUtility.ShowReview();
        // The slice begins two characters after the last ']', past the bracket and a space, so
        // "[Vorn] android" becomes "android". The whole list is compared, so an extra message
        // fails too.
        Assert.Equal(["try show review.", "android"], LoggerTestContext.Output.Messages.Select(m => m[(m.LastIndexOf(']') + 2)..]));
    }

    [Fact]
    public void SignInStartsNothingAndAnAnswerOnlyReachesTheLog()
    {
        SignInAppleHelper.SignIn(null);
        SignInAppleHelper.SignInCallback("token");
        // One entry for two calls: SignIn must have logged nothing.
        Assert.Equal(["SignInCallback:token"], LoggerTestContext.Output.Messages.Select(m => m[(m.LastIndexOf(']') + 2)..]));
    }
}
