using System.Runtime.CompilerServices;

namespace Pawnstorm.Engine.Tests;

/// <summary>A behaviour that writes each lifecycle call to its App's journal as "name:Call".</summary>
public class Probe : Behaviour
{
    private static readonly ConditionalWeakTable<App, List<string>> journals = new();

    /// <summary>What the probes of an App have written, in order.</summary>
    public static List<string> Journal(App app) => journals.GetOrCreateValue(app);

    /// <summary>Write Update and Render only the first time, so a journal stays short.</summary>
    public bool OnceOnly { get; set; } = true;

    private bool updated, rendered;

    private void Note(string call) => Journal(App).Add($"{Entity.Name}:{call}");

    protected override void OnCreated() => Note("Awake");
    protected override void OnEnabled() => Note("OnEnable");
    protected override void OnFirstFrame() => Note("Start");
    protected override void OnFrame()
    {
        if (OnceOnly && updated) return;
        updated = true;
        Note("Update");
    }
    protected override void OnAfterAnimations()
    {
        if (OnceOnly && rendered) return;
        rendered = true;
        Note("Render");
    }
    protected override void OnDisabled() => Note("OnDisable");
    protected override void OnDestroyed() => Note("OnDestroy");
}
