using System.Runtime.CompilerServices;

namespace Pawnstorm.Engine.Tests;

/// <summary>A behaviour that writes each lifecycle call to its App's journal as "name:Call".</summary>
public class Probe : Behaviour
{
    private static readonly ConditionalWeakTable<App, List<string>> journals = new();

    /// <summary>What the probes of an App have written, in order.</summary>
    public static List<string> Journal(App app) => journals.GetOrCreateValue(app);

    /// <summary>Write OnFrame and OnAfterAnimations only the first time, so a journal stays short.</summary>
    public bool OnceOnly { get; set; } = true;

    private bool updated, rendered;

    private void Note(string call) => Journal(App).Add($"{Entity.Name}:{call}");

    protected override void OnCreated() => Note("OnCreated");
    protected override void OnEnabled() => Note("OnEnabled");
    protected override void OnFirstFrame() => Note("OnFirstFrame");
    protected override void OnFrame()
    {
        if (OnceOnly && updated) return;
        updated = true;
        Note("OnFrame");
    }
    protected override void OnAfterAnimations()
    {
        if (OnceOnly && rendered) return;
        rendered = true;
        Note("OnAfterAnimations");
    }
    protected override void OnDisabled() => Note("OnDisabled");
    protected override void OnDestroyed() => Note("OnDestroyed");
}
