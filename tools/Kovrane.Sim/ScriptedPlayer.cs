using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Game;
using Kovrane.UI;

namespace Kovrane.Sim;

/// <summary>
/// A simple player for one run, playing through the game's own screens: when the choice
/// popup offers its cards it clicks one of them at random, and when a unit card waits in
/// the tray it drags the card with the pointer onto a random highlighted cell and lets go,
/// so the drop takes the same path as the mouse. It plays between frames.
/// </summary>
internal sealed class ScriptedPlayer
{
    /// <summary>Pixels the pointer moves off the tray item first, so the press becomes a drag.</summary>
    private const float DragStart = 40f;

    private readonly GameController _game;
    private readonly HeadlessHost _host;
    private readonly Random _random;
    private int _dragStep; // 0: no drag under way; then one pointer step a frame
    private Vector2 _from, _to;

    public ScriptedPlayer(GameController game, HeadlessHost host, int seed)
    {
        _game = game;
        _host = host;
        _random = new Random(seed);
    }

    /// <summary>Title of every card taken, in order.</summary>
    public List<string> Taken { get; } = new();
    /// <summary>Unit cards that found no accepted cell; the run cannot go on past one.</summary>
    public int UnitsNotPlaced { get; private set; }
    public bool Stuck => UnitsNotPlaced > 0;

    /// <summary>One step of play after a frame: a card click, or the next pointer step of a drag.</summary>
    public void Play()
    {
        if (_dragStep > 0)
        {
            Drag();
            return;
        }
        var popups = ControllerManager.Instance?.PopupController;
        if (_game.CurrentState == GameState.Choice && popups?.ActivePopup is ChoicePopup { IsDestroyed: false } popup
            && popup.Transform.LocalScale.X > 0f) // not already closing
        {
            var views = popup.ChoiceUIs.Where(v => v.ChoiceData is not null).ToList();
            if (views.Count == 0) return;
            var view = views[_random.Next(views.Count)];
            Taken.Add(view.ChoiceData!.Title);
            view.OnChoiceButtonClicked(); // the card's own button
            return;
        }
        if (_game.CurrentState == GameState.Drag && _game.GameplayUI?.DragUI is { IsDragging: false, DragItemScreenPosition: { } item })
            BeginDrag(item);
    }

    private void BeginDrag(Vector2 item)
    {
        var grid = _game.GridController ?? throw new InvalidOperationException("The run has no grid.");
        var camera = _game.CameraController?.Camera ?? throw new InvalidOperationException("The run has no camera.");
        var cells = grid.GetGuidePlaceablePositions();
        if (cells.Count == 0)
        {
            UnitsNotPlaced++;
            return;
        }
        var cell = cells[_random.Next(cells.Count)];
        var screen = camera.WorldToScreen(grid.GridToWorld(cell));
        _from = item;
        _to = new Vector2(screen.X, screen.Y);
        _host.PointerMove(_from);
        _host.PointerDown(_from);
        _dragStep = 1;
    }

    private void Drag()
    {
        switch (_dragStep++)
        {
            case 1: _host.PointerMove(_from + new Vector2(0, DragStart)); break;
            case 2: _host.PointerMove(_to); break;
            default:
                _host.PointerUp(_to);
                _dragStep = 0;
                break;
        }
    }
}
