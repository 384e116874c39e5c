using System.Numerics;

namespace Kovrane.Game;

// What a unit needs of the pieces it is drawn and moved by. Each is a small interface so
// the unit's rules can be written and tested before those pieces land; each is met by the
// real component (the sprite-sheet player, the weapon's animator, the walker).

/// <summary>The unit's sprite-sheet player: clips by name, a pause flag, and frame events by name.</summary>
public interface IUnitAnimator
{
    void Play(string stateName);
    void Pause(bool isPaused);
    bool IsPaused { get; }
    Dictionary<string, Action> EventMap { get; }
}

/// <summary>The engine animator behind a weapon relay: bool parameters and a playback speed.</summary>
public interface IWeaponClipPlayer
{
    void SetBool(string name, bool value);
    float Speed { get; set; }
}

/// <summary>The walker that carries an enemy along its path to the base.</summary>
public interface IUnitMover
{
    float MaxSpeed { get; set; }
    Vector3 Velocity { get; }
}

/// <summary>Holds the node the walker goes to.</summary>
public interface IUnitDestination
{
    Engine.Transform? Target { get; set; }
}

/// <summary>The unit's hit flash.</summary>
public interface IHitFlash
{
    void SetSpriteRenderers(List<Engine.Rendering.SpriteRenderer>? newSpriteRenderers);
    void Hit();
    void Stop();
}
