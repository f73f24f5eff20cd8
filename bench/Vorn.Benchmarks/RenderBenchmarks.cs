using System.Numerics;
using BenchmarkDotNet.Attributes;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;
using VornFramework;

namespace VornBenchmarks;

/// <summary>
/// The render pipeline headless on the default phone (1080 × 2340): a frame whose login-like
/// canvas is blurred by a camera (down-sampling 2, 2 iterations) beside the same frame unblurred,
/// both with nobody reading the pixels (the blur should cost nothing then) and with the screen read
/// back every frame (the CPU passes' real cost).
/// </summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    private const float Frame = 1f / 60f;

    private BenchEngine _bench = null!;
    private byte[] _screen = [];

    [Params(false, true)]
    public bool Blurred { get; set; }

    [GlobalSetup(Targets = [nameof(FrameUnread), nameof(FrameRead)])]
    public void SetupScreen()
    {
        _bench = new BenchEngine();
        Canvas canvas = new GameObject("Screen").AddComponent<Canvas>();
        for (int i = 0; i < 12; i++)
        {
            Child<Image>(canvas.Transform, $"stripe{i}", new Rect(i * 90, 0, 45, 2340)).Color = new Color(i / 12f, 0.3f, 1 - i / 12f);
        }
        if (Blurred)
        {
            Camera camera = new GameObject("BlurCamera").AddComponent<Camera>();
            VornRapidBlurEffect blur = camera.GameObject.AddComponent<VornRapidBlurEffect>();
            (blur.DownSampleNum, blur.BlurIterations) = (2, 2);
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
        }
        _screen = new byte[_bench.Engine.RenderBackend.Width * _bench.Engine.RenderBackend.Height * 4];
        _bench.Engine.Step(Frame);
        _bench.Engine.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark]
    public void FrameUnread() => _bench.Engine.Step(Frame);

    [Benchmark]
    public void FrameRead()
    {
        _bench.Engine.Step(Frame);
        _bench.Engine.RenderBackend.ReadPixels(null, _screen);
    }

    internal static T Child<T>(Transform parent, string name, Rect at) where T : Component, new()
    {
        var gameObject = new GameObject(name);
        RectTransform rect = gameObject.MakeRectTransform();
        rect.SetParent(parent, keepWorldPosition: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = at.Size;
        rect.AnchoredPosition = at.Position;
        return typeof(T) == typeof(RectTransform) ? (T)(Component)rect : gameObject.AddComponent<T>();
    }
}
