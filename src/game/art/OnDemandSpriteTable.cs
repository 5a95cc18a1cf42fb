using System.Collections;
using System.Collections.ObjectModel;
using System.Diagnostics.CodeAnalysis;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Game.Art;

/// <summary>
/// Named pictures drawn on demand, seen as a read-only dictionary: a look-up by name draws that picture only; the
/// names, the count and <see cref="ContainsKey"/> draw nothing; going through the values or the pairs draws them all
/// first. Entries keep the order they were given in.
/// </summary>
internal sealed class OnDemandSpriteTable : IReadOnlyDictionary<string, Sprite>
{
    private readonly IReadOnlyList<OnDemandSprite> slots;
    private readonly Dictionary<string, OnDemandSprite> byName;
    private readonly IReadOnlyList<string> names;
    private readonly Lazy<ReadOnlyCollection<Sprite>> all;

    public OnDemandSpriteTable(IReadOnlyList<OnDemandSprite> slots)
    {
        this.slots = slots;
        byName = new Dictionary<string, OnDemandSprite>(slots.Count, StringComparer.Ordinal);
        foreach (var slot in slots) byName.Add(slot.Name, slot);
        names = slots.Select(s => s.Name).ToArray();
        all = new(() => OnDemandSprite.MakeAll(slots).AsReadOnly(), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public IReadOnlyList<OnDemandSprite> Slots => slots;

    public OnDemandSprite? Slot(string name) => byName.GetValueOrDefault(name);

    public Sprite this[string key] => byName.TryGetValue(key, out var slot) ? slot.Value
        : throw new KeyNotFoundException($"The art set has no picture named \"{key}\".");

    public IEnumerable<string> Keys => names;

    public IEnumerable<Sprite> Values => all.Value;

    public int Count => slots.Count;

    public bool ContainsKey(string key) => byName.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out Sprite value)
    {
        if (byName.TryGetValue(key, out var slot))
        {
            value = slot.Value;
            return true;
        }
        value = null;
        return false;
    }

    public IEnumerator<KeyValuePair<string, Sprite>> GetEnumerator()
    {
        var made = all.Value;
        for (int i = 0; i < made.Count; i++) yield return new KeyValuePair<string, Sprite>(names[i], made[i]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
