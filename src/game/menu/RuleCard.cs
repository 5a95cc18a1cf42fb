namespace Pawnstorm.Game.Menu;

/// <summary>One page of "How to play": a rule's title, its sentence and its picture.</summary>
public sealed record RuleCard(string Title, string Text, RuleDiagram Diagram);
