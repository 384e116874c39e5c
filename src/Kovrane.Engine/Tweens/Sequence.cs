namespace Kovrane.Engine;

/// <summary>
/// Tweens and callbacks laid out on one timeline. <see cref="Append"/> puts a tween after
/// everything so far, <see cref="Join"/> runs one alongside the last appended,
/// <see cref="AppendInterval"/> adds a pause and <see cref="AppendCallback"/> a call.
/// Steps are added before the sequence begins (in practice: in the frame it is made).
///
/// The tweens it holds leave the runner and step with the sequence: their own update
/// setting is ignored, and they are killed with it. Their completion callbacks run when
/// the sequence passes their end, in timeline order; a callback step runs when the
/// sequence passes it going forward (the return half of a yo-yo loop runs none).
/// A sequence plays linearly unless given an ease.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private float _lastStart;
    private float _time = -1f; // -1: before the first step, so steps at 0 count as passed
    private int _seqLoop;

    public Sequence(object? target = null) : base(target, 0f, Ease.Linear) { }

    private readonly record struct Entry(float Start, float Length, Tween? Tween, Action? Callback);

    public Sequence Append(Tween tween) => Add(Duration, tween, join: false);

    public Sequence Join(Tween tween) => Add(_lastStart, tween, join: true);

    /// <summary>Puts a tween at <paramref name="position"/> seconds from the start of the sequence.</summary>
    public Sequence Insert(float position, Tween tween) => Add(MathF.Max(0f, position), tween, join: false);

    public Sequence AppendInterval(float seconds)
    {
        if (CanEdit()) Duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (CanEdit()) _entries.Add(new Entry(Duration, 0f, null, callback));
        return this;
    }

    private Sequence Add(float start, Tween tween, bool join)
    {
        if (!CanEdit()) return this;
        if (tween == this || tween.Parent is not null || !tween.IsActive || tween.HasBegun)
        {
            Log.Warning("Tweens", "Only a fresh tween that is in no other sequence can join a sequence.");
            return this;
        }
        if (tween.Loops < 0)
        {
            Log.Warning("Tweens", "Endless loops inside a sequence play once.");
            tween.Loops = 1;
        }
        tween.Parent = this; // the runner drops it from its own list
        var length = tween.TotalDuration;
        _entries.Add(new Entry(start, length, tween, null));
        if (!join) _lastStart = start;
        Duration = MathF.Max(Duration, start + length);
        return this;
    }

    private bool CanEdit()
    {
        if (!HasBegun && IsActive) return true;
        Log.Warning("Tweens", "A sequence cannot change once it has begun.");
        return false;
    }

    internal override void Apply(int loop, float eased)
    {
        var t = Math.Clamp(eased, 0f, 1f) * Duration;
        if (loop != _seqLoop)
        {
            // Finish the loop we were in, in its own direction, then enter the new one.
            var wasBackwards = LoopType == LoopType.Yoyo && (_seqLoop & 1) == 1;
            MoveTo(wasBackwards ? 0f : Duration);
            _seqLoop = loop;
            if (LoopType == LoopType.Restart)
            {
                RewindSilently();
                _time = -1f;
            }
        }
        MoveTo(t);
    }

    private void MoveTo(float to)
    {
        var from = _time;
        var play = Play;
        if (to >= from) Forward(from, to);
        else Backward(from, to);
        if (play == Play) _time = to; // a callback that restarted the sequence keeps it at its start
    }

    private void Forward(float from, float to)
    {
        var play = Play;
        foreach (var e in _entries)
        {
            if (play != Play) return; // restarted by one of its own callbacks
            if (e.Callback is { } call)
            {
                if (from < e.Start && e.Start <= to) Invoke(call);
                continue;
            }
            // The timeline first: a step not reached yet, or passed and done with, is left without
            // a look at it or its target (a label's hold passes over all of its steps).
            if (to < e.Start) continue;
            var tween = e.Tween!;
            var end = e.Start + e.Length;
            if (!tween.IsActive || (from >= end && tween.HasBegun)) continue;
            if (!TweenTargets.IsAlive(tween.Target)) { tween.Deactivate(); continue; }
            tween.GotoInSequence(MathF.Min(to, end) - e.Start);
            if (to >= end && from < end) tween.InvokeComplete();
        }
    }

    private void Backward(float from, float to)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Tween is not { } tween || !tween.IsActive || !tween.HasBegun) continue;
            if (!TweenTargets.IsAlive(tween.Target)) { tween.Deactivate(); continue; }
            var end = e.Start + e.Length;
            if (to >= end && from >= end) continue;
            tween.GotoInSequence(MathF.Max(to - e.Start, 0f));
        }
    }

    private void RewindSilently()
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].Tween is { IsActive: true, HasBegun: true } tween && TweenTargets.IsAlive(tween.Target))
                tween.GotoInSequence(0f);
    }

    private static void Invoke(Action call)
    {
        try { call(); }
        catch (Exception ex) { Log.Error("Tweens", $"A sequence callback threw: {ex}"); }
    }

    internal override void OnStopped()
    {
        foreach (var e in _entries) e.Tween?.Deactivate();
    }

    private protected override void OnRewind()
    {
        _time = -1f;
        _seqLoop = 0;
        foreach (var e in _entries) e.Tween?.Rewind();
    }
}
