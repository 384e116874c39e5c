using System.Text.Json;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Services;

namespace Kovrane.Tests.Services;

/// <summary>A fresh app with the services' settings restored afterwards, and helpers to wait for real replies.</summary>
public abstract class ServiceTest : GameTest
{
    private readonly ServiceSettings _settings = ServiceSettings.Current;

    public override void Dispose()
    {
        ServiceSettings.Current = _settings;
        base.Dispose();
    }

    protected static ControllerManager Registry => ControllerManager.Instance!;

    /// <summary>Starts the app (start scene, then the hand-over) and runs one frame.</summary>
    protected ControllerManager StartApp()
    {
        App.Start(Runtime);
        Host.Step();
        return Registry;
    }

    /// <summary>Runs frames until the condition holds or <paramref name="seconds"/> of wall-clock time have passed.</summary>
    protected bool StepUntilReal(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Runs frames for a stretch of wall-clock time, for "nothing more happens" checks.</summary>
    protected void StepForReal(double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end) { Host.Step(); Thread.Sleep(2); }
    }

    /// <summary>
    /// Starts a second ad controller on a fresh ad service and runs until it has announced its start, so that
    /// <see cref="AdvertisementController.TrackingEnabled"/> reaches every listener a second time.
    /// </summary>
    protected void AnnounceAnotherAdServiceStart()
    {
        var ads = new GameObject("SecondAds").AddComponent<AdvertisementController>();
        ads.Init();
        Host.StepSeconds(2.1f);
        Assert.True(ads.Service.IsInitialized);
    }

    protected List<JsonElement> Lines(string file) => ServiceEventLog.ReadAll(Path.Combine(DataDir, file));

    protected List<string> Names(string file) => Lines(file).Select(l => l.GetProperty("name").GetString()!).ToList();

    protected static Dictionary<string, string> Params(JsonElement line) =>
        line.GetProperty("parameters").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText());

    /// <summary>Every log line as text, to check that secrets never reach it.</summary>
    protected string AllLog => string.Join("\n", Log.Entries.Select(e => e.ToString()));
}
