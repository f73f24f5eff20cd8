using VornContent.Build;

namespace VornContent.Publish;

/// <summary>What a publish did: the server folder, the build it published, and how many files it wrote or found already there.</summary>
internal sealed record PublishResult(string ServerPath, BuildResult Build, int Written, int Kept);
