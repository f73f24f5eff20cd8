using VornEngine.Lua;

namespace VornFramework;

/// <summary>
/// Sign-in with the phone maker's account. Only one phone platform has it; the desktop, like
/// Android, starts no sign-in and keeps no function, so an answer that arrives is only logged.
/// </summary>
public static class SignInAppleHelper
{
    private static readonly IVornLogger s_logger = VornLogger.GetLogger("SignInAppleHelper").WithPrefixVornTag();

    /// <summary>Does nothing: there is no such sign-in on this platform.</summary>
    public static void SignIn(LuaFunction? function)
    {
    }

    /// <summary>The native side's answer; with no stored function it goes no further than the log.</summary>
    public static void SignInCallback(string result) => s_logger.Info(["SignInCallback:", result]);
}
