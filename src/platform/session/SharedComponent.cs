using System.Runtime.CompilerServices;
using Pawnstorm.Engine;

namespace Pawnstorm.Session;

/// <summary>
/// A behaviour whose state lives in the session: networked properties in 32-bit words, remote calls, and the
/// notifications of its object's life in the session.
/// </summary>
/// <remarks>
/// <para>Declaring state: list <see cref="NetworkProperty"/> values, each at an explicit word, in
/// <see cref="NetworkedProperties"/>, and give each a C# property that reads and writes through
/// <see cref="Read{T}"/> and <see cref="Write{T}"/> (or, by its kind of words, <see cref="ReadInt32"/>,
/// <see cref="WriteInt32"/>, <see cref="ReadSingle"/>, <see cref="WriteSingle"/>, <see cref="ReadText"/> or
/// <see cref="WriteText"/>): <c>public int index { get => Read(IndexProperty); set => Write(IndexProperty, value); }</c>.
/// Those work only while the object is attached to a session;
/// otherwise they throw <see cref="InvalidOperationException"/> naming the property. Keep a plain field with each
/// property's default and write it in <see cref="WriteState"/>, which runs when the object attaches;
/// <see cref="ReadState"/> runs when it detaches.</para>
/// <para>Remote calls: declare each method with its index and permitted senders in <see cref="DeclareRemoteCalls"/>
/// and begin it with <c>if (!SendRpc(index, args...)) return;</c>. Invoked on this device, the call is checked against its permitted
/// senders, sent to every other device that has the object, and then runs here; received from the network it runs
/// with the sender's arguments. A device without a permitted role gets a diagnostic in the log, and the call is
/// neither sent nor run.</para>
/// <para>The engine's <c>OnAfterAnimations</c> runs every frame, attached or not; test <see cref="IsAttached"/> there.</para>
/// </remarks>
public abstract class SharedComponent : Behaviour
{
    private int receivingRpc = -1;
    private RemoteCalls? remoteCalls;
    private Dictionary<int, (int Hash, int Count, string Text)>? textCache;

    /// <summary>The networked object this behaviour belongs to while attached; null before.</summary>
    public SharedObject? SharedObject { get; internal set; }

    /// <summary>The runner of the session the object is attached to; null before.</summary>
    public SessionRunner? Runner => SharedObject?.Runner;

    /// <summary>Whether the object is attached to a session, so that networked properties and calls work.</summary>
    public bool IsAttached => SharedObject is { IsAttached: true };

    public bool HasStateAuthority => SharedObject is { HasStateAuthority: true };
    public bool HasInputAuthority => SharedObject is { HasInputAuthority: true };

    /// <summary>The last remote call this behaviour ran, sent or received.</summary>
    public RpcInfo LastRpc { get; private set; }

    /// <summary>This behaviour's networked properties; none by default.</summary>
    protected virtual IReadOnlyList<NetworkProperty> NetworkedProperties => Array.Empty<NetworkProperty>();

    internal IReadOnlyList<NetworkProperty> DeclaredProperties => NetworkedProperties;

    /// <summary>
    /// Declares this behaviour's remote calls, once, when they are first needed: for example
    /// <c>calls.Add&lt;int, int&gt;(2, RpcSources.All, SelectRPC);</c>. None by default.
    /// </summary>
    protected virtual void DeclareRemoteCalls(RemoteCalls calls) { }

    internal RemoteCalls RemoteCalls
    {
        get
        {
            if (remoteCalls is null)
            {
                var calls = new RemoteCalls(GetType().Name);
                DeclareRemoteCalls(calls);
                remoteCalls = calls;
            }
            return remoteCalls;
        }
    }
    private SharedComponentLayout? layout;

    // Looked up once: every networked read and write goes through it.
    internal SharedComponentLayout Layout => layout ??= SharedComponentLayout.For(this);
    internal int WordOffset { get; set; }
    internal int BehaviourIndex { get; set; }

    internal Span<int> StateSpan => SharedObject is { IsAttached: true } o ? o.Words.AsSpan(WordOffset, Layout.Words) : Span<int>.Empty;

    /// <summary>Writes the plain default fields into the networked state; runs when the object attaches.</summary>
    public virtual void WriteState() { }

    /// <summary>Copies the networked state back into the plain fields; runs when the object detaches.</summary>
    public virtual void ReadState() { }

    /// <summary>The object is attached to the session; networked properties and calls work from here on.</summary>
    public virtual void OnAttached() { }

    /// <summary>The object is leaving the session; the networked state is still readable here.</summary>
    public virtual void OnDetached() { }

    /// <summary>The object's state authority moved; runs on every device that has the object.</summary>
    public virtual void OnStateAuthorityChanged() { }

    /// <summary>A detector of changes of this behaviour's networked properties, starting from the present state.</summary>
    public ChangeDetector GetChangeDetector()
    {
        RequireAttached("the change detector");
        return new ChangeDetector(this);
    }

    /// <summary>Reads a property as the value it was declared with.</summary>
    protected T Read<T>(NetworkProperty<T> property)
    {
        if (typeof(T) == typeof(string)) return (T)(object)ReadText(property);
        // An int, a float or a 32-bit enumeration: the word's bits are the value's (the factories allow no other).
        int word = ReadInt32(property);
        return Unsafe.As<int, T>(ref word);
    }

    /// <summary>Writes a property and returns what was stored (a text keeps at most its capacity of code points).</summary>
    protected T Write<T>(NetworkProperty<T> property, T value)
    {
        if (typeof(T) == typeof(string)) return (T)(object)WriteText(property, (string?)(object?)value);
        WriteInt32(property, Unsafe.As<T, int>(ref value));
        return value;
    }

    protected int ReadInt32(NetworkProperty property) => Words(property)[0];

    protected void WriteInt32(NetworkProperty property, int value) => Words(property)[0] = value;

    protected float ReadSingle(NetworkProperty property) => BitConverter.Int32BitsToSingle(Words(property)[0]);

    protected void WriteSingle(NetworkProperty property, float value) => Words(property)[0] = BitConverter.SingleToInt32Bits(value);

    /// <summary>Reads a text property; the last decoding is reused while its hash and characters still match.</summary>
    protected string ReadText(NetworkProperty property)
    {
        var words = Words(property);
        textCache ??= new();
        int count = Math.Clamp(words[0], 0, property.Capacity);
        if (textCache.TryGetValue(property.Word, out var cached) && cached.Hash == words[1] && cached.Count == count
            && NetworkText.Hash(words.Slice(2, count)) == cached.Hash)
            return cached.Text;
        string text = NetworkText.Read(words, property.Capacity);
        textCache[property.Word] = (words[1], count, text);
        return text;
    }

    /// <summary>Writes a text property and returns what was stored: at most its capacity of code points.</summary>
    protected string WriteText(NetworkProperty property, string? value)
    {
        var words = Words(property);
        string stored = NetworkText.Write(words, property.Capacity, value);
        textCache ??= new();
        textCache[property.Word] = (words[1], words[0], stored);
        return stored;
    }

    /// <summary>
    /// The first statement of every remote call. For a call received from the network it returns true, so the body
    /// runs with the received arguments. For a call made on this device it checks the permitted senders (logging a
    /// diagnostic and returning false when this device holds none of them), sends the message to the other devices
    /// of the session when there are any, and returns true so that the body runs here as well.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object is not attached to a session.</exception>
    protected bool SendRpc(int index, params int[] args)
    {
        if (receivingRpc == index)
        {
            receivingRpc = -1;
            return true;
        }
        var entry = RemoteCalls.Find(index)
            ?? throw new InvalidOperationException($"{GetType().Name} has no remote call with index {index}.");
        if (!IsAttached)
            throw new InvalidOperationException($"Remote call {GetType().Name}.{entry.Name} used while \"{Entity.Name}\" is not attached to a session.");
        if (args.Length != entry.ParameterCount)
            throw new ArgumentException($"Remote call {GetType().Name}.{entry.Name} takes {entry.ParameterCount} arguments, not {args.Length}.");
        var runner = Runner!;
        int bits = runner.SendRpc(this, entry, args);
        if (bits < 0) return false;
        LastRpc = new RpcInfo(index, runner.LocalPlayer, false, bits);
        return true;
    }

    internal void ReceiveRpc(RemoteCalls.Entry entry, int[] words, PlayerId source, int bits)
    {
        LastRpc = new RpcInfo(entry.Index, source, true, bits);
        receivingRpc = entry.Index;
        try { entry.Invoke(words); }
        finally { receivingRpc = -1; }
    }

    internal void ClearTextCache() => textCache?.Clear();

    private Span<int> Words(NetworkProperty property)
    {
        if (!IsAttached)
            throw new InvalidOperationException(
                $"Networked property \"{property.Name}\" of {GetType().Name} used while \"{Entity.Name}\" is not attached to a session.");
        return StateSpan.Slice(property.Word, property.Size);
    }

    private void RequireAttached(string what)
    {
        if (!IsAttached)
            throw new InvalidOperationException($"{GetType().Name}: {what} needs \"{Entity.Name}\" to be attached to a session.");
    }
}
