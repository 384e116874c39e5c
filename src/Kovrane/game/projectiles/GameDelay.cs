using Kovrane.Engine;

namespace Kovrane.Game;

/// <summary>
/// A wait on game time that ends in the first check at or after its due time, as a routine
/// waiting that long would. Projectiles fire all the time and restart their waits with each
/// flight; a routine per shot would allocate in steady play, this does not.
/// </summary>
internal struct GameDelay
{
    private double _due;

    public bool IsRunning { get; private set; }

    public void Start(float seconds)
    {
        _due = Time.GameTimeAsDouble + seconds;
        IsRunning = true;
    }

    public void Stop() => IsRunning = false;

    /// <summary>True once, when the wait is over; the delay is then stopped.</summary>
    public bool Elapsed()
    {
        if (!IsRunning || Time.GameTimeAsDouble < _due) return false;
        IsRunning = false;
        return true;
    }
}
