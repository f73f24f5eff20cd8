using BenchmarkDotNet.Attributes;
using VornEngine.Lua;
using VornEngine.Tweening;
using VornFramework;

namespace VornBenchmarks;

/// <summary>
/// The tween engine's frame: 10,000 live float tweens (endless yoyo loops so they keep running), all
/// with the default ease, with every ease in turn, or with every ease in runs of one ease (what a
/// step costs when each ease's branch predicts), stepped once, against its limit, a plain loop that calls the same
/// setters with values computed beforehand; and 1,000 script-value tweens whose setters are Lua
/// functions, stepped once (divide by 1,000 for the cost per tween). The goal for both is no
/// managed allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int FloatTweens = 10_000;
    private const int LuaTweens = 1_000;
    private const float Frame = 1f / 60f;

    private BenchEngine _bench = null!;
    private float[] _values = [];
    private Action<float>[] _setters = [];
    private float[] _precomputed = [];
    private LuaState? _lua;

    /// <summary>The eases of the float tweens: the engine's default (out-quad) for all, codes 1 to 35 in turn, or codes 1 to 35 each for a run of tweens.</summary>
    [Params("OutQuad", "Every", "EveryInRuns")]
    public string Eases { get; set; } = "OutQuad";

    [GlobalSetup(Targets = [nameof(PlainSetterLoop), nameof(StepTenThousandFloatTweens)])]
    public void SetupFloats()
    {
        _bench = new BenchEngine();
        _values = new float[FloatTweens];
        _setters = new Action<float>[FloatTweens];
        _precomputed = new float[FloatTweens];
        for (int i = 0; i < FloatTweens; i++)
        {
            int index = i;
            _setters[i] = v => _values[index] = v;
            _precomputed[i] = i * 0.001f;
            Tweener<float> tween = _bench.Engine.Tweens.To(() => _values[index], _setters[i], 1f, 2f + i % 7);
            tween.Ease = Eases switch
            {
                "Every" => (Ease)(1 + i % 35),
                "EveryInRuns" => (Ease)(1 + i * 35 / FloatTweens),
                _ => Ease.OutQuad,
            };
            tween.SetLoops(-1, LoopType.Yoyo);
        }
        _bench.Engine.Step(Frame);
    }

    [GlobalSetup(Target = nameof(StepThousandLuaValueTweens))]
    public void SetupLua()
    {
        _bench = new BenchEngine();
        _lua = new LuaState();
        var binder = new LuaBinder(_lua);
        binder.Register(LuaRegistrations.Classes);
        LuaRegistrations.RegisterDelegates(binder);
        string ease = Eases switch
        {
            "Every" => "1 + i % 35",
            "EveryInRuns" => $"1 + math.floor((i - 1) * 35 / {LuaTweens})",
            _ => "6",
        };
        _lua.DoString($$"""
            local sum = 0
            for i = 1, {{LuaTweens}} do
              VornFramework.TweenFacade.ValueTo(function(v) sum = sum + v end, 0, 1, 2 + i % 7):SetLoops(-1, 1):SetEase({{ease}})
            end
            """);
        _bench.Engine.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua?.Close();
        _lua = null;
        _bench.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainSetterLoop()
    {
        Action<float>[] setters = _setters;
        float[] values = _precomputed;
        for (int i = 0; i < setters.Length; i++)
        {
            setters[i](values[i]);
        }
    }

    [Benchmark]
    public void StepTenThousandFloatTweens() => _bench.Engine.Tweens.Step(Frame, Frame);

    [Benchmark]
    public void StepThousandLuaValueTweens() => _bench.Engine.Tweens.Step(Frame, Frame);
}
