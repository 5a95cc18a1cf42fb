using System.Collections;

namespace Pawnstorm.Session;

/// <summary>
/// Compares a behaviour's networked state between queries. It takes the state as it is when made as its first copy;
/// each <see cref="DetectChanges"/> reports the names of the properties whose words differ from the copy, in
/// declaration order, and then keeps the present words as the new copy.
/// </summary>
/// <remarks>
/// The report is one list reused by every query, and walking it with <c>foreach</c> allocates nothing, so a
/// detector can be asked every frame. Read it before the next query.
/// </remarks>
public sealed class ChangeDetector
{
    private readonly SharedComponent behaviour;
    private readonly int[] copy;
    private readonly ChangedNames changed = new();

    internal ChangeDetector(SharedComponent behaviour)
    {
        this.behaviour = behaviour;
        copy = behaviour.StateSpan.ToArray();
    }

    /// <summary>Whether a property has changed since the last query, without taking the change.</summary>
    public bool HasChanges => behaviour.IsAttached && !behaviour.StateSpan.SequenceEqual(copy);

    /// <summary>The properties changed since the last query. Empty once the behaviour is no longer attached.</summary>
    public IReadOnlyList<string> DetectChanges()
    {
        changed.Clear();
        if (!behaviour.IsAttached) return changed;
        var now = behaviour.StateSpan;
        var properties = behaviour.Layout.Properties;
        for (int i = 0; i < properties.Length; i++)
        {
            var p = properties[i];
            if (!now.Slice(p.Word, p.Size).SequenceEqual(copy.AsSpan(p.Word, p.Size))) changed.Add(p.Name);
        }
        now.CopyTo(copy);
        return changed;
    }

    // A list whose enumerator is kept and handed out again once the previous walk has finished, so that a foreach
    // through the interface costs no allocation; a walk inside a walk gets a fresh one.
    private sealed class ChangedNames : IReadOnlyList<string>
    {
        private readonly List<string> names = new();
        private Walk? idle;

        public int Count => names.Count;
        public string this[int index] => names[index];

        public void Clear() => names.Clear();
        public void Add(string name) => names.Add(name);

        public IEnumerator<string> GetEnumerator()
        {
            var walk = idle ?? new Walk(this);
            idle = null;
            walk.Reset();
            return walk;
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        private sealed class Walk : IEnumerator<string>
        {
            private readonly ChangedNames owner;
            private int index = -1;

            public Walk(ChangedNames owner) => this.owner = owner;

            public string Current => owner.names[index];
            object IEnumerator.Current => Current;

            public bool MoveNext() => ++index < owner.names.Count;
            public void Reset() => index = -1;
            public void Dispose() => owner.idle ??= this;
        }
    }
}
