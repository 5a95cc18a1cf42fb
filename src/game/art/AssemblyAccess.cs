using System.Runtime.CompilerServices;

// The art tests look at single drawings and time a fresh set.
[assembly: InternalsVisibleTo("Pawnstorm.Game.Tests")]
