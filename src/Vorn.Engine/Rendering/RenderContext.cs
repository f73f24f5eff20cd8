namespace VornEngine.Rendering;

/// <summary>
/// What a post-effect draws with: the backend and a pool of temporary targets. Temporaries are
/// kept from frame to frame by size, so a blur that runs every frame makes its targets once.
/// </summary>
public sealed class RenderContext
{
    private readonly Dictionary<(int Width, int Height), Stack<RenderTarget>> _free = [];
    private readonly HashSet<RenderTarget> _lent = new(ReferenceEqualityComparer.Instance);
    private bool _used;

    public RenderContext(IRenderBackend backend)
    {
        Backend = backend;
    }

    public IRenderBackend Backend { get; }

    /// <summary>A target of the size with unspecified contents, bilinear; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public RenderTarget GetTemporary(int width, int height)
    {
        RenderTarget target = _free.TryGetValue((width, height), out Stack<RenderTarget>? stack) && stack.Count > 0
            ? stack.Pop()
            : Backend.CreateRenderTarget(width, height);
        target.FilterMode = FilterMode.Bilinear;
        _lent.Add(target);
        _used = true;
        return target;
    }

    public void ReleaseTemporary(RenderTarget target)
    {
        if (!_lent.Remove(target))
        {
            return;
        }
        if (!_free.TryGetValue((target.Width, target.Height), out Stack<RenderTarget>? stack))
        {
            stack = new Stack<RenderTarget>();
            _free.Add((target.Width, target.Height), stack);
        }
        stack.Push(target);
    }

    /// <summary>
    /// Ends a frame: a frame that took no temporary frees the ones kept, so targets of an effect
    /// that was switched off do not stay; a frame that took some keeps them for the next.
    /// </summary>
    internal void EndFrame()
    {
        if (!_used)
        {
            Trim();
        }
        _used = false;
    }

    private void Trim()
    {
        foreach (Stack<RenderTarget> stack in _free.Values)
        {
            while (stack.Count > 0)
            {
                Backend.ReleaseRenderTarget(stack.Pop());
            }
        }
        _free.Clear();
    }
}
