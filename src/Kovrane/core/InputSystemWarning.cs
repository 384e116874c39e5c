using Kovrane.Engine;

namespace Kovrane.Core;

/// <summary>Marker component with no behaviour.</summary>
public sealed class InputSystemWarning : Component;
