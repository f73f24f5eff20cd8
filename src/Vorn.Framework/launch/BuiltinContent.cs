using Game;
using VornEngine.App;
using VornEngine.Content;
using VornEngine.SceneGraph;

[assembly: EngineStartup(typeof(VornFramework.BuiltinContent), nameof(VornFramework.BuiltinContent.Register))]

namespace VornFramework;

/// <summary>
/// The built-in templates and scenes the framework ships: the launcher's first scene, the empty
/// "Main" scene, and the templates "GameManager", "Reporter" and "FPSDisplay".
/// </summary>
public static class BuiltinContent
{
    /// <summary>The first scene the player loads; it holds the launcher.</summary>
    public const string LaunchSceneName = "Launch";

    public static void Register()
    {
        Scenes.Define(LaunchSceneName, static () => new GameObject("Launcher").AddComponent<VornLaunchManager>());
        if (!Scenes.IsDefined(VornLaunchManager.MainSceneName))
        {
            Scenes.Define(VornLaunchManager.MainSceneName, static () => { });
        }
        BuiltinResources.RegisterTemplate(GameManager.TemplateName, static () =>
        {
            GameObject template = GameObject.CreateTemplate(GameManager.TemplateName);
            template.AddComponent<GameManager>();
            return template;
        });
        BuiltinResources.RegisterTemplate(VornLaunchManager.ReporterTemplateName, DiagnosticTemplates.BuildReporter);
        BuiltinResources.RegisterTemplate(VornLaunchManager.FpsTemplateName, DiagnosticTemplates.BuildFpsDisplay);
    }
}
