using System.Reflection;
using System.Runtime.CompilerServices;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Game;
using Kovrane.Services;
using Kovrane.UI;

namespace Kovrane.Tests;

/// <summary>
/// What one app leaves in the process for the next: tests and the simulator start app after
/// app in one process, so nothing of an ended app may still be listening.
/// </summary>
public sealed class ProcessStateTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kovrane-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        HeadlessApp.ResetStatics();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each listener held by a static event of the game or the engine, or by another static
    /// delegate that holds something besides its own type's default: "Type.Field &lt;- Type.Method".
    /// </summary>
    private static List<string> StaticDelegatesHoldingListeners()
    {
        var holding = new List<string>();
        foreach (var type in new[] { typeof(App).Assembly, typeof(Runtime).Assembly }.SelectMany(a => a.GetTypes()))
        {
            // An open generic type has no values to read; the compiler's lambda caches are no listeners.
            if (type.ContainsGenericParameters || type.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
            const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var field in type.GetFields(statics))
            {
                if (!typeof(Delegate).IsAssignableFrom(field.FieldType) || field.IsInitOnly) continue;
                if (field.GetValue(null) is not Delegate value) continue;
                var methods = value.GetInvocationList().Select(d => d.Method).ToList();
                var isEvent = type.GetEvent(field.Name, statics) is not null;
                // A settable hook such as a clock may keep the default its own type gave it.
                if (!isEvent && methods.All(m => m.DeclaringType == type || m.DeclaringType?.DeclaringType == type)) continue;
                holding.AddRange(methods.Select(m => $"{type.FullName}.{field.Name} <- {m.DeclaringType?.Name}.{m.Name}"));
            }
        }
        return holding;
    }

    private static void Outsider() { }
    private static void Outsider<T>(T _) { }

    [Fact]
    public void Once_an_app_is_disposed_no_static_event_of_the_game_or_the_engine_holds_a_listener()
    {
        using var app = new HeadlessApp(_dataDir); // disposed twice on success: the second time does nothing
        app.OpenFirstRun();
        app.Host.Step(120);
        // The run's components listen through static events: the search sees them.
        Assert.Contains(StaticDelegatesHoldingListeners(), h => h.StartsWith("Kovrane.Game.GameController.StateChanged <- "));

        // Listeners from outside any component, as a test or a tool might leave them.
        Character.CharacterDied += Outsider;
        GameEvents.OnSessionEnded += Outsider;
        NetworkController.UserNotFound += Outsider;
        ChoiceUI.OnChoiceSelected += Outsider;
        MapController.FogBorderUpdated += Outsider;

        app.Host.Dispose();
        // The runtime has quit: every component let go as it was disabled or destroyed, so only the outsiders remain.
        Assert.Equal(
            new[]
            {
                "Kovrane.Core.GameEvents.OnSessionEnded <- ProcessStateTests.Outsider",
                "Kovrane.Game.Character.CharacterDied <- ProcessStateTests.Outsider",
                "Kovrane.Game.MapController.FogBorderUpdated <- ProcessStateTests.Outsider",
                "Kovrane.Services.NetworkController.UserNotFound <- ProcessStateTests.Outsider",
                "Kovrane.UI.ChoiceUI.OnChoiceSelected <- ProcessStateTests.Outsider",
            },
            StaticDelegatesHoldingListeners().Order(StringComparer.Ordinal));

        app.Dispose();
        var left = StaticDelegatesHoldingListeners();
        Assert.True(left.Count == 0, "still listening after the app was disposed:\n" + string.Join("\n", left));
    }
}
