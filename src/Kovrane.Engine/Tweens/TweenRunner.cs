namespace Kovrane.Engine;

/// <summary>
/// Steps every tween of a runtime once per frame, in the order the tweens were made, so
/// completions within one frame fire in that order. Tweens made during the step start
/// on the next frame. The list is reused: a frame in steady state allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    private readonly Clock _clock;
    private readonly List<Tween> _tweens = new();

    internal TweenRunner(Runtime runtime) => _clock = runtime.Clock;

    /// <summary>Active tweens that step on their own (sequences count once, not their steps).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens) if (t.IsActive && t.Parent is null) n++;
            return n;
        }
    }

    internal void Add(Tween tween)
    {
        tween.InRunner = true;
        _tweens.Add(tween);
    }

    /// <summary>True during <see cref="Update"/>.</summary>
    internal bool IsStepping { get; private set; }

    /// <summary>The tween step of the frame; the runtime calls it.</summary>
    public void Update()
    {
        var scaled = _clock.DeltaTime;
        var unscaled = _clock.UnscaledDeltaTime;
        var count = _tweens.Count;
        IsStepping = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive || t.Parent is not null || t.HeldThisStep) continue;
                try { t.Advance(t.IsUnscaled ? unscaled : scaled); }
                catch (Exception e)
                {
                    Log.Error("Tweens", $"A tween on {t.Target?.ToString() ?? "nothing"} threw and was stopped: {e}");
                    t.Deactivate();
                }
            }
        }
        finally { IsStepping = false; }
        Compact();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _tweens.Count; read++)
        {
            var t = _tweens[read];
            t.HeldThisStep = false;
            if (t.IsActive && t.Parent is null) _tweens[write++] = t;
            else t.InRunner = false;
        }
        if (write < _tweens.Count) _tweens.RemoveRange(write, _tweens.Count - write);
    }

    /// <summary>Kills every tween on <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Parent is not null || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        var n = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Parent is not null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (t.IsActive && t.Parent is null && ReferenceEquals(t.Target, target)) return true;
        return false;
    }
}
