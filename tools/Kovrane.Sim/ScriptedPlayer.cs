using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Game;
using Kovrane.UI;

namespace Kovrane.Sim;

/// <summary>
/// A simple player for one run, playing through the game's own choice flow between frames:
/// when the card popup is open it clicks one of its cards at random, and when a unit card
/// waits in the placement tray it drags it with the pointer from the tray to a random cell
/// that accepts a drop, as a player's press, move and release would.
/// </summary>
internal sealed class ScriptedPlayer : IDisposable
{
    /// <summary>Frames a tray card is left alone after it arrives, while the popup closes and the tray lays out.</summary>
    private const int TraySettleFrames = 20;
    /// <summary>Refused drops of one card before the player gives the card up.</summary>
    private const int MaxDropTries = 10;

    private readonly GameController _game;
    private readonly HeadlessHost _host;
    private readonly Random _random;
    private int _dragFrames;
    private int _dragStep;
    private int _dropTries;
    private Vector2 _from;
    private Vector2 _to;

    public ScriptedPlayer(GameController game, HeadlessHost host, int seed)
    {
        _game = game;
        _host = host;
        _random = new Random(seed);
    }

    /// <summary>Title of every card taken, in order.</summary>
    public List<string> Taken { get; } = new();
    /// <summary>Unit cards given up because no cell took them.</summary>
    public int UnitsNotPlaced { get; private set; }

    /// <summary>One move of the player after a frame: a click on a card, or one step of a drag.</summary>
    public void Play()
    {
        switch (_game.CurrentState)
        {
            case GameState.Choice:
                TakeCard();
                break;
            case GameState.Drag:
                DragUnit();
                break;
            default:
                _dragFrames = _dragStep = _dropTries = 0;
                break;
        }
    }

    private void TakeCard()
    {
        if (ControllerManager.Instance?.PopupController?.ActivePopup is not ChoicePopup popup) return;
        var cards = popup.ChoiceUIs.FindAll(v => v.ChoiceData is not null);
        if (cards.Count == 0) return;
        var card = cards[_random.Next(cards.Count)];
        Taken.Add(card.ChoiceData!.Title);
        card.OnChoiceButtonClicked();
    }

    private void DragUnit()
    {
        if (_game.GameplayUI?.DragUI is not { CurrentDragItemUI: not null } drag || _game.GridController is not { } grid
            || _game.CameraController?.Camera is not { } camera)
            return;
        if (++_dragFrames < TraySettleFrames) return;
        switch (_dragStep)
        {
            case 0:
                var cells = grid.GetGuidePlaceablePositions();
                if (cells.Count == 0 || _dropTries >= MaxDropTries || drag.DragItemScreenPosition is not { } from)
                {
                    GiveUp(drag);
                    return;
                }
                var world = camera.WorldToScreen(grid.GridToWorld(cells[_random.Next(cells.Count)]));
                _from = from;
                _to = new Vector2(world.X, world.Y);
                _host.PointerMove(_from);
                _host.PointerDown(_from);
                _dragStep = 1;
                break;
            case 1:
                _host.PointerMove(_from + new Vector2(0, 40)); // past the drag threshold
                _dragStep = 2;
                break;
            case 2:
                _host.PointerMove(_to);
                _dragStep = 3;
                break;
            default:
                _host.PointerUp(_to);
                // Accepted, play resumes; refused, the card is back in the tray for another try.
                _dragStep = 0;
                _dragFrames = 0;
                _dropTries++;
                break;
        }
    }

    // No cell takes the unit: the card is dropped and play goes on, as it would not for a player.
    private void GiveUp(DragUI drag)
    {
        UnitsNotPlaced++;
        if (drag.CurrentDragItemUI is { } item) GameObject.Destroy(item.GameObject);
        drag.DisableGuideGrid();
        _game.ChangeState(GameState.Playing);
    }

    public void Dispose() { }
}
