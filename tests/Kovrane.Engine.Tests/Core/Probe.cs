/*
 * Supplies the recording component and the base class that engine tests share. EngineTest creates
 * a HeadlessHost for each test, clears the Journal, and disposes the host afterwards. The Journal
 * is one static list for all probes, so tests that write to it must not run at the same time.
 */
using Kovrane.Engine;

namespace Kovrane.Engine.Tests;

/// <summary>A component that writes every hook it receives to a shared journal.</summary>
public class Probe : Component
{
    public static readonly List<string> Journal = new();
    public string Label = "";
    public Action<Probe>? OnCreateAction;
    public Action<Probe>? OnStartAction;
    public Action<Probe>? OnUpdateAction;

    /// <summary>
    /// A non-empty Label replaces the object's name in the entries.
    /// </summary>
    private string Id => string.IsNullOrEmpty(Label) ? Name : Label;

    /// <summary>
    /// The entry is written before the callback runs, so it stays even when the callback throws.
    /// </summary>
    protected override void OnCreate() { Journal.Add($"{Id}.create"); OnCreateAction?.Invoke(this); }
    protected override void OnEnable() => Journal.Add($"{Id}.enable");
    protected override void OnStart() { Journal.Add($"{Id}.start"); OnStartAction?.Invoke(this); }
    protected override void OnUpdate() { Journal.Add($"{Id}.update"); OnUpdateAction?.Invoke(this); }
    protected override void OnLateUpdate() => Journal.Add($"{Id}.late");
    protected override void OnDisable() => Journal.Add($"{Id}.disable");
    protected override void OnDestroy() => Journal.Add($"{Id}.destroy");
    protected override void OnAppPause(bool paused) => Journal.Add($"{Id}.pause:{paused}");
    protected override void OnAppFocus(bool focused) => Journal.Add($"{Id}.focus:{focused}");
    protected override void OnAppQuit() => Journal.Add($"{Id}.quit");
}

public sealed class EarlyProbe : Probe
{
    public override int ExecutionOrder => -10;
}

public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected Runtime Runtime => Host.Runtime;
    protected static List<string> Journal => Probe.Journal;

    protected EngineTest() => Probe.Journal.Clear();

    /// <summary>
    /// Ends the runtime; while one is live, the next test could not create its host.
    /// </summary>
    public virtual void Dispose() => Host.Dispose();
}
