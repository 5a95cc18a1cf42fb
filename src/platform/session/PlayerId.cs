namespace Pawnstorm.Session;

/// <summary>
/// A participant of a session. In a shared session the id is the participant's session number (1 for the
/// participant whose start created the session, then 2, 3, ...); <see cref="None"/> names nobody.
/// </summary>
public readonly record struct PlayerId(int Value)
{
    /// <summary>Nobody: no input authority, no state authority.</summary>
    public static PlayerId None => default;

    /// <summary>Whether this names a participant.</summary>
    public bool IsRealPlayer => Value > 0;

    public override string ToString() => IsRealPlayer ? $"[Player:{Value}]" : "[Player:None]";
}
