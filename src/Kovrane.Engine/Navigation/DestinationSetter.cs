namespace Kovrane.Engine.Navigation;

/// <summary>
/// Holds the node a <see cref="MovementAgent"/> on the same object walks to; setting
/// <see cref="Target"/> hands it to the agent, which follows the node as it moves.
/// </summary>
public sealed class DestinationSetter : Component
{
    private Transform? _target;

    public Transform? Target
    {
        get => _target;
        set
        {
            _target = value;
            if (GetComponent<MovementAgent>() is { } agent) agent.Target = value;
        }
    }

    protected override void OnCreate()
    {
        if (_target is not null && GetComponent<MovementAgent>() is { } agent) agent.Target = _target;
    }
}
