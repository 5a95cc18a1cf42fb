namespace Pawnstorm.Session;

/// <summary>
/// Compares a behaviour's networked state between queries. It takes the state as it is when made as its first copy;
/// each <see cref="DetectChanges"/> reports the names of the properties whose words differ from the copy, in
/// declaration order, and then keeps the present words as the new copy.
/// </summary>
public sealed class ChangeDetector
{
    private readonly SharedComponent behaviour;
    private readonly int[] copy;
    private readonly List<string> changed = new();

    internal ChangeDetector(SharedComponent behaviour)
    {
        this.behaviour = behaviour;
        copy = behaviour.StateSpan.ToArray();
    }

    /// <summary>The properties changed since the last query. Empty once the behaviour is no longer attached.</summary>
    public IReadOnlyList<string> DetectChanges()
    {
        changed.Clear();
        if (!behaviour.IsAttached) return changed;
        var now = behaviour.StateSpan;
        foreach (var p in behaviour.Layout.Properties)
        {
            if (!now.Slice(p.Word, p.Size).SequenceEqual(copy.AsSpan(p.Word, p.Size))) changed.Add(p.Name);
        }
        now.CopyTo(copy);
        return changed;
    }
}
