namespace Pawnstorm.Rules;

/// <summary>What the turn change finds: whether each side is mated and whether each is in check.</summary>
public readonly record struct TurnOutcome(bool WhiteMated, bool BlackMated, bool WhiteInCheck, bool BlackInCheck)
{
    /// <summary>The side that won: Black when White is mated, otherwise White when Black is; None while undecided.</summary>
    public Side Winner => WhiteMated ? Side.Black : BlackMated ? Side.White : Side.None;

    /// <summary>The side whose king is under threat, White first when both are; None when neither is.</summary>
    public Side InCheck => WhiteInCheck ? Side.White : BlackInCheck ? Side.Black : Side.None;
}
