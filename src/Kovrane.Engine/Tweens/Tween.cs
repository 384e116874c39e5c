using System.Numerics;

namespace Kovrane.Engine;

/// <summary>
/// Something that changes over time: a value tween (<see cref="ValueTween{T}"/>) or a
/// <see cref="Sequence"/> of them. Tweens join the current runtime's
/// <see cref="TweenRunner"/> when they are made and step at the tween step of the frame
/// (after routines, before late update) with game time, or unscaled time after
/// <see cref="TweenSettings.SetUpdate{T}"/>.
///
/// A tween may have a target: a <see cref="GameObject"/>, a <see cref="Component"/>, a
/// <see cref="Transform"/> or an <see cref="ITweenTarget"/>. Once the target is destroyed
/// the tween dies quietly: no more values, no completion callback.
///
/// Adding a tween kind for your own type is one extension method over
/// <see cref="To{T}(object?, Func{T}, Action{T}, T, float, Func{T, T, float, T})"/> or one
/// of its typed overloads, with the component as the target:
/// <code>
/// public static ValueTween&lt;float&gt; TweenAlpha(this Image image, float to, float duration) =>
///     Tween.To(image, () => image.Color.A, a => image.Color = image.Color.WithAlpha(a), to, duration);
/// </code>
/// The start value is read when the tween begins (after its delay), so tweens in a
/// sequence start from whatever the earlier steps left.
///
/// A tween that plays again and again (a hit's pop, a health bar's slide) is made once and
/// replayed with <see cref="Restart"/>, so playing it makes no garbage:
/// <code>
/// _pop ??= Tween.NewSequence(this).Append(node.TweenLocalScale(1f, 0.2f)).AppendInterval(0.3f);
/// _pop.Restart(); // from the start, start values read again
/// </code>
/// </summary>
public abstract class Tween
{
    private readonly TweenRunner _runner;
    private Action? _onComplete;
    private float _elapsed;
    private bool _begun;
    private int _loop;

    internal Sequence? Parent;
    /// <summary>True while the runner's list holds this tween.</summary>
    internal bool InRunner;
    /// <summary>Restarted during the runner's step: it waits for the next frame, as a new tween would.</summary>
    internal bool HeldThisStep;
    /// <summary>Counts restarts, so a step that a restart interrupted does not finish the new play.</summary>
    internal int Play;

    protected Tween(object? target, float duration, Ease ease)
    {
        Target = target;
        Duration = duration > 0f && float.IsFinite(duration) ? duration : 0f;
        Ease = ease;
        _runner = Runtime.Current.Tweens;
        _runner.Add(this);
    }

    public object? Target { get; }
    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }
    public float Delay { get; internal set; }
    /// <summary>Number of loops; -1 loops until killed.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }
    public Ease Ease { get; internal set; }
    public bool IsUnscaled { get; internal set; }

    /// <summary>True until the tween completes or is killed (or its target is destroyed).</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsInSequence => Parent is not null;

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Math.Max(Loops, 1);

    internal bool HasBegun => _begun;

    internal void AddOnComplete(Action callback) => _onComplete += callback;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end value
    /// (for endless loops, the end of the current loop) and runs its completion callbacks.
    /// A tween inside a sequence lives and dies with the sequence.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (Parent is not null)
        {
            Log.Warning("Tweens", "A tween inside a sequence cannot be killed on its own; kill the sequence.");
            return;
        }
        if (complete && TweenTargets.IsAlive(Target))
        {
            GotoEnd();
            Finish();
        }
        else Deactivate();
    }

    /// <summary>
    /// Plays the tween again from its start, as if it were new: its delay, loops and
    /// completion callbacks are kept, start values not given with <c>From</c> are read again
    /// when it begins, and it steps from the next tween step on. Works on a playing, complete
    /// or killed tween; a sequence replays every step. A tween inside a sequence replays
    /// with its sequence, and one whose target was destroyed stays dead.
    /// </summary>
    public void Restart()
    {
        if (Parent is not null)
        {
            Log.Warning("Tweens", "A tween inside a sequence cannot be restarted on its own; restart the sequence.");
            return;
        }
        if (!TweenTargets.IsAlive(Target)) { Deactivate(); return; }
        Rewind();
        if (_runner.IsStepping) HeldThisStep = true;
        if (!InRunner) _runner.Add(this);
    }

    /// <summary>Back to the state of a fresh tween, without touching any value.</summary>
    internal void Rewind()
    {
        Play++;
        _elapsed = 0f;
        _begun = false;
        _loop = 0;
        IsActive = true;
        IsComplete = false;
        OnRewind();
    }

    private protected virtual void OnRewind() { }

    // ---- stepping ----

    internal void Advance(float dt)
    {
        if (!TweenTargets.IsAlive(Target)) { Deactivate(); return; }
        _elapsed += dt;
        var p = _elapsed - Delay;
        if (p < 0f) return;
        var play = Play;
        if (GotoPosition(p) && play == Play) Finish();
    }

    /// <summary>Puts the tween at <paramref name="p"/> seconds after its delay; true when that is its end.</summary>
    internal bool GotoPosition(float p)
    {
        if (!_begun) { _begun = true; Begin(); }
        var loops = Math.Max(Loops, 1);
        if (Loops >= 0 && (Duration <= 0f || p >= Duration * loops))
        {
            Render(loops - 1, 1f);
            return true;
        }
        if (Duration <= 0f) { Render(_loop, 1f); return false; }
        var loop = (int)(p / Duration);
        Render(loop, (p - loop * Duration) / Duration);
        return false;
    }

    /// <summary>For sequences: the tween at <paramref name="local"/> seconds since its slot began (delay included).</summary>
    internal bool GotoInSequence(float local)
    {
        var p = local - Delay;
        if (p < 0f)
        {
            if (_begun) GotoPosition(0f);
            return false;
        }
        return GotoPosition(p);
    }

    private void GotoEnd()
    {
        if (!_begun) { _begun = true; Begin(); }
        Render(Loops < 0 ? _loop : Math.Max(Loops, 1) - 1, 1f);
    }

    private void Render(int loop, float fraction)
    {
        _loop = loop;
        var backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        Apply(loop, Easing.Evaluate(Ease, backwards ? 1f - fraction : fraction));
    }

    /// <summary>Runs once, when the tween first reaches the end of its delay (read start values here).</summary>
    protected virtual void Begin() { }

    /// <summary>Shows the tween at an eased fraction of loop <paramref name="loop"/>.</summary>
    internal abstract void Apply(int loop, float eased);

    internal void Finish()
    {
        IsActive = false;
        IsComplete = true;
        OnStopped();
        InvokeComplete();
    }

    internal void InvokeComplete()
    {
        if (_onComplete is null) return;
        try { _onComplete(); }
        catch (Exception e) { Log.Error("Tweens", $"A completion callback threw: {e}"); }
    }

    internal void Deactivate()
    {
        if (!IsActive) return;
        IsActive = false;
        OnStopped();
    }

    internal virtual void OnStopped() { }

    // ---- making tweens ----

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/> every frame.</summary>
    public static ValueTween<float> Float(float from, float to, float duration, Action<float> setter, object? target = null) =>
        new ValueTween<float>(target, null, setter, to, duration, Lerps.Float).From(from);

    /// <summary>
    /// An int from <paramref name="from"/> to <paramref name="to"/> (rounded), with
    /// <paramref name="onChange"/> called only when the value changes, the end value included.
    /// </summary>
    public static ValueTween<int> Int(int from, int to, float duration, Action<int> onChange, object? target = null) =>
        new ValueTween<int>(target, null, onChange, to, duration, Lerps.Int, onlyOnChange: true).From(from);

    public static ValueTween<float> To(object? target, Func<float> getter, Action<float> setter, float to, float duration) =>
        new(target, getter, setter, to, duration, Lerps.Float);

    public static ValueTween<int> To(object? target, Func<int> getter, Action<int> setter, int to, float duration) =>
        new(target, getter, setter, to, duration, Lerps.Int, onlyOnChange: true);

    public static ValueTween<Vector2> To(object? target, Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        new(target, getter, setter, to, duration, Lerps.Vector2);

    public static ValueTween<Vector3> To(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        new(target, getter, setter, to, duration, Lerps.Vector3);

    public static ValueTween<Color> To(object? target, Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        new(target, getter, setter, to, duration, Lerps.Color);

    /// <summary>Any value type, with its own interpolation (which must accept fractions outside 0..1 for the back eases).</summary>
    public static ValueTween<T> To<T>(object? target, Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp) =>
        new(target, getter, setter, to, duration, lerp);

    /// <summary>An empty sequence; add steps before the next tween step of the frame.</summary>
    public static Sequence NewSequence(object? target = null) => new(target);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> (game time unless set to unscaled).</summary>
    public static Sequence DelayedCall(float seconds, Action callback, object? target = null) =>
        new Sequence(target).AppendInterval(seconds).AppendCallback(callback);
}

/// <summary>A tween that moves one value from a start to an end through a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T>? _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly bool _onlyOnChange;
    private bool _hasFrom;
    private T _last = default!;

    internal ValueTween(object? target, Func<T>? getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp, bool onlyOnChange = false)
        : base(target, duration, Easing.Default)
    {
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        _onlyOnChange = onlyOnChange;
        EndValue = to;
    }

    public T StartValue { get; private set; } = default!;
    public T EndValue { get; private set; }

    /// <summary>Starts from <paramref name="value"/> instead of the value read when the tween begins.</summary>
    public ValueTween<T> From(T value)
    {
        StartValue = value;
        _last = value;
        _hasFrom = _fromGiven = true;
        return this;
    }

    /// <summary>
    /// Heads for <paramref name="value"/> instead: a tween that is replayed with a new end
    /// each time (a health bar's fill) sets it before <see cref="Tween.Restart"/>. A playing
    /// tween goes on from its start towards the new end.
    /// </summary>
    public ValueTween<T> SetEnd(T value)
    {
        EndValue = value;
        return this;
    }

    private bool _fromGiven;

    protected override void Begin()
    {
        if (_hasFrom || _getter is null) return;
        StartValue = _getter();
        _last = StartValue;
        _hasFrom = true;
    }

    private protected override void OnRewind()
    {
        if (_fromGiven) { _last = StartValue; return; }
        if (_getter is not null) _hasFrom = false;
    }

    internal override void Apply(int loop, float eased)
    {
        var value = _lerp(StartValue, EndValue, eased);
        if (_onlyOnChange)
        {
            if (EqualityComparer<T>.Default.Equals(value, _last)) return;
            _last = value;
        }
        _setter(value);
    }
}

/// <summary>Implemented by tween targets that are not engine objects, to say when they are gone.</summary>
public interface ITweenTarget
{
    bool IsTweenTargetAlive { get; }
}

internal static class TweenTargets
{
    public static bool IsAlive(object? target) => target switch
    {
        null => true,
        GameObject g => !g.IsDestroyed,
        Component c => !c.IsDestroyed,
        Transform t => !t.GameObject.IsDestroyed,
        ITweenTarget t => t.IsTweenTargetAlive,
        _ => true,
    };
}

internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<int, int, float, int> Int = static (a, b, t) => a + (int)MathF.Round((b - a) * t);
    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Color, Color, float, Color> Color = static (a, b, t) => Kovrane.Engine.Color.Lerp(a, b, t);
}

/// <summary>Chainable settings for any tween; each returns the tween itself.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.Ease = ease; return tween; }

    /// <summary>Waits <paramref name="seconds"/> before the tween begins (inside a sequence, inside its slot).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (tween.HasBegun) Log.Warning("Tweens", "SetDelay on a tween that already began is ignored.");
        else tween.Delay = MathF.Max(0f, seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: until killed), restarting or going back and forth.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (tween.IsInSequence && loops < 0)
        {
            Log.Warning("Tweens", "Endless loops inside a sequence play once.");
            loops = 1;
        }
        tween.Loops = loops < 0 ? -1 : Math.Max(loops, 1);
        tween.LoopType = loopType;
        return tween;
    }

    /// <summary>With <paramref name="unscaled"/>, the tween runs on unscaled time and goes on while the time scale is 0.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween { tween.IsUnscaled = unscaled; return tween; }

    /// <summary>
    /// Adds a callback that runs once the tween reaches its end, after its end value is
    /// set. It never runs for a tween killed without completing or whose target died.
    /// </summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddOnComplete(callback);
        return tween;
    }
}
