using System.Collections;
using VornEngine.SceneGraph;
using VornEngine.Web;
using VornFramework;

namespace Game;

/// <summary>The game's own manager, made from the built-in template "GameManager"; it greets the web server at start-up.</summary>
public sealed class GameManager : Manager
{
    public const string TemplateName = "GameManager";

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<GameManager>();

    public static GameManager? Instance { get; private set; }

    protected override void OnCreate()
    {
        Instance = this;
        EngineObject.KeepAcrossScenes(GameObject);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    public void StartManager() => StartRoutine(PreReqeustWebServer());

    /// <summary>A hook for game-specific assets.</summary>
    public void InitGameAsset()
    {
    }

    /// <summary>Asks the web server's root once, so a dead server shows in the log early; nothing waits for it.</summary>
    private IEnumerator PreReqeustWebServer()
    {
        yield return null;
        using WebRequest request = WebRequest.Get(GameSettings.Instance.WebServerAddress);
        yield return request.Send();
        if (string.IsNullOrEmpty(request.Error))
        {
            s_logger.Info(["PreRequest web server success:", request.Text]);
        }
        else
        {
            s_logger.Info(["PreRequest web server failed:", request.Error]);
        }
    }
}
