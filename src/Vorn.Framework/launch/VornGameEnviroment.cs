namespace VornFramework;

/// <summary>Names of the build environments. Only <see cref="Release"/> and <see cref="Beta"/> change behaviour.</summary>
public static class VornGameEnviroment
{
    public const string Release = "Release";
    public const string Review = "Review";
    public const string Beta = "Beta";
    public const string Test = "Test";
    public const string Develop = "Develop";
    public const string Custom = "Custom";
}
